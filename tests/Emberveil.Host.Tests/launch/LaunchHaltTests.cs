/*
 * Shows how the launch machine reacts when one of its tasks throws. A screen registered for
 * progress titles throws on a chosen phase, which places the failure inside the task that sent the
 * title. GameManager then runs on real frames, and its LaunchState, its _LaunchRuning flag and the
 * titles seen tell whether the task was started again. A failure in the script start stops the
 * machine, while one in the extract check is retried.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Launch;

/// <summary>The launch machine's rule for failures inside a task, on the real frame loop in the editor asset mode.</summary>
public class LaunchHaltTests : HostTestBase
{
    /// <summary>A loading screen stand-in that fails on one phase title.</summary>
    sealed class FailingTitleView : IView
    {
        readonly LoadingStatus _failOn;
        public readonly List<LoadingStatus> Titles = new();
        public FailingTitleView(LoadingStatus failOn) => _failOn = failOn;

        public void OnMessage(IMessage message)
        {
            if (message.Body is not LoadingStatus status) return;
            // Recorded before the throw, so each failed attempt is counted too.
            Titles.Add(status);
            if (status == _failOn) throw new InvalidOperationException("screen broke on " + status);
        }
    }

    readonly FailingTitleView _screen;

    public LaunchHaltTests()
    {
        Application.Platform = RuntimePlatform.WindowsEditor; // the asset mode: straight from the check to the script start
        _screen = new FailingTitleView(LoadingStatus.Loading);
        Controller.Instance.RegisterViewCommand(_screen, new[] { PreloadingMessages.ProgressTitle });
    }

    [Fact]
    public void A_failure_inside_the_script_start_leaves_the_machine_halted_and_the_start_is_not_run_again()
    {
        var launch = GameManager.Instance!;
        // Ten frames leave ample room for a second attempt, which would show as another Loading
        // title.
        for (int i = 0; i < 10; i++) Engine.Engine.Step();

        Assert.Equal(new[] { LoadingStatus.Extract, LoadingStatus.Loading }, _screen.Titles);
        // The flag staying true is what separates this case from the retried one below, where it
        // is false again.
        Assert.True(launch._LaunchRuning);
        Assert.Equal(LaunchState.InitResource, launch.LaunchState);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("screen broke on Loading"));
    }

    [Fact]
    public void A_failure_inside_another_task_keeps_its_state_and_the_task_runs_again_next_frame()
    {
        // The screen from the constructor is taken out so that the one failing on Extract is the
        // only listener for titles.
        Controller.Instance.RemoveViewCommand(_screen, new[] { PreloadingMessages.ProgressTitle });
        var failing = new FailingTitleView(LoadingStatus.Extract);
        Controller.Instance.RegisterViewCommand(failing, new[] { PreloadingMessages.ProgressTitle });

        var launch = GameManager.Instance!;
        for (int i = 0; i < 3; i++) Engine.Engine.Step();

        // Two or more Extract titles within three frames mean that the check was started again
        // after its failure.
        Assert.True(failing.Titles.Count >= 2, "the check should have been started again");
        Assert.All(failing.Titles, t => Assert.Equal(LoadingStatus.Extract, t));
        Assert.Equal(LaunchState.CheckExtract, launch.LaunchState);
        Assert.False(launch._LaunchRuning);
    }
}
