namespace Emberveil.Player;

/// <summary>How the headless player answers the download prompt and the error windows.</summary>
public enum PromptAnswer
{
    /// <summary>Nobody answers: headless, the launch stops there (exit status 3).</summary>
    None = 0,
    /// <summary>Press the confirm button, as a player going on would.</summary>
    Confirm = 1,
    /// <summary>Press cancel on the download prompt (the game quits); error windows have no cancel, so they stay unanswered.</summary>
    Cancel = 2,
}
