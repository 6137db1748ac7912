namespace Emberveil.Host;

/// <summary>The scripts' progress in the gate login.</summary>
public enum GateLoginStepEnum
{
    None = 0,
    Init = 1,
    Connect = 2,
    Connected = 3,
    CheckVersion = 4,
    GetServerRSA = 5,
    RequestEnterGame = 6,
    Over = 7,
}
