namespace Emberveil.Host;

/// <summary>The scripts' progress in the account login.</summary>
public enum AccountLoginStepEnum
{
    None = 0,
    Init = 1,
    Connect = 2,
    Connected = 3,
    CheckVersion = 4,
    GetServerRSA = 5,
    CheckAccountBind = 6,
    RequestServerList = 7,
    RequestCreateUser = 8,
    GetServerList = 9,
    GetNotice = 10,
    Over = 11,
}
