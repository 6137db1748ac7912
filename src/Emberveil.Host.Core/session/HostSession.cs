using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The state of one run of the host, apart from its configuration: the connection and login state, the run's
/// switches and the tokens outside services hand over. Each engine run starts a new session, so nothing of a
/// previous run (a test's, a reloaded player's) carries over; <see cref="AppConst"/> is the facade the scripts
/// and the modules read it through.
/// </summary>
public sealed class HostSession
{
    public ConnectionState Connection { get; } = new();
    public SessionFlags Flags { get; } = new();
    public ServiceTokens Tokens { get; } = new();

    /// <summary>The content endpoint the launch chose for this run; none: the configured one.</summary>
    public string? ContentEndpoint { get; set; }

    /// <summary>The session of the current engine run.</summary>
    public static HostSession Current { get; private set; } = new();

    static HostSession() { Engine.Engine.Resetting += () => Current = new HostSession(); }

    /// <summary>What the entry component resets when it is created: the login and the scripts' progress.</summary>
    public void ResetForLogin()
    {
        Connection.ResetForLogin();
        Flags.ResetForLogin();
    }
}
