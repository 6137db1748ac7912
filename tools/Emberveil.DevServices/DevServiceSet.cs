namespace Emberveil.DevServices;

/// <summary>
/// The content service and the account and gate servers started together, as a player embeds them when the
/// configured services are loopback addresses and nothing answers there.
/// </summary>
public sealed class DevServiceSet : IDisposable
{
    public ContentService Content { get; } = new();
    public AccountServer Account { get; } = new();
    public GateServer Gate { get; } = new();

    public int ContentPort { get; private set; }
    public int AccountPort { get; private set; }
    public int GatePort { get; private set; }

    /// <summary>Starts all three on 127.0.0.1; a port of 0 takes any free one. Nothing stays running on failure.</summary>
    public void Start(string contentRoot, int contentPort = 0, int accountPort = 0, int gatePort = 0)
    {
        try
        {
            ContentPort = Content.Start(contentRoot, contentPort);
            AccountPort = Account.Start(accountPort);
            GatePort = Gate.Start(gatePort);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Gate.Dispose();
        Account.Dispose();
        Content.Dispose();
    }
}
