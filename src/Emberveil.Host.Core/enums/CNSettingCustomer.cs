namespace Emberveil.Host;

/// <summary>Whether the settings panel shows the customer-service button.</summary>
public enum CNSettingCustomer
{
    Hide = 0,
    Show = 1,
}
