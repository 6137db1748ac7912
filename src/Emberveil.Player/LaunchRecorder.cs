using System.Diagnostics;
using Emberveil.Engine;
using Emberveil.Host;

namespace Emberveil.Player;

/// <summary>
/// Watches the launch for the summary: every state it enters (with frame and time since the process started),
/// every message sent to the loading screen with its body, the errors it reported and when the scripts started.
/// It listens as one more view of the loading screen's messages, so it sees exactly what the screen gets.
/// </summary>
public sealed class LaunchRecorder : IView, IDisposable
{
    const int MaxMessages = 200_000;

    public sealed record StateEntry(string State, int Frame, double Seconds);
    public sealed record MessageEntry(string Name, object? Body, int Frame);

    public List<StateEntry> States { get; } = new();
    public List<MessageEntry> Messages { get; } = new();
    public List<string> Errors { get; } = new();
    public StateEntry? ScriptsStartedAt { get; private set; }
    public bool ScriptsStarted => ScriptsStartedAt != null;
    public int DroppedMessages { get; private set; }

    public LaunchRecorder()
    {
        Controller.Instance.RegisterViewCommand(this, Preloading.viewCommands.ToArray());
        GameManager.StateChanged += OnState;
        GameManager.ScriptsStarted += OnScriptsStarted;
    }

    /// <summary>Seconds since the operating system started this process.</summary>
    public static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    void OnState(LaunchState state)
    {
        States.Add(new StateEntry(state.ToString(), GameClock.FrameCount, SinceProcessStart()));
        if (state == LaunchState.UpdateError && GameManager.Exists)
            Errors.Add(GameManager.Instance!.UpdateError.ToString());
    }

    void OnScriptsStarted() =>
        ScriptsStartedAt = new StateEntry("ScriptsStarted", GameClock.FrameCount, SinceProcessStart());

    public void OnMessage(IMessage message)
    {
        if (Messages.Count >= MaxMessages) { DroppedMessages++; return; }
        Messages.Add(new MessageEntry(message.Name, message.Body, GameClock.FrameCount));
    }

    public void Dispose()
    {
        GameManager.StateChanged -= OnState;
        GameManager.ScriptsStarted -= OnScriptsStarted;
        Controller.Instance.RemoveViewCommand(this, Preloading.viewCommands.ToArray());
    }
}
