/*
 * Polls the loading screen and turns it into a history: Observe compares what is shown now with
 * what the previous call stored, and records only the differences. The lists keep the order of
 * appearance, and LaunchSummary.Build copies them into the run's JSON. Anything that comes and
 * goes between two calls leaves no trace.
 */
using System.Text.Json.Nodes;
using Emberveil.Engine;
using Emberveil.Host;
using Emberveil.UI;

namespace Emberveil.Player;

/// <summary>
/// What the loading screen showed, read from its UI once per frame: each change of title, percentage and size
/// line, the sizes the download prompt named, and every error window with its text.
/// </summary>
public sealed class LaunchScreenWatch
{
    const int MaxTexts = 5000;

    public List<string> Texts { get; } = new();
    public List<string> PromptSizes { get; } = new();
    readonly List<(string Name, string Text, int Frame)> _errorWindows = new();
    UiComponent? _lastErrorContent;
    bool _promptSeen;
    string _last = "";

    public Preloading? Screen { get; private set; }

    public void Observe()
    {
        // A screen once found is kept, so the search repeats only until it first succeeds.
        Screen ??= SceneObject.FindComponentOfType<Preloading>();
        var screen = Screen;
        if (screen?.mainPb == null || screen.screen == null) return;
        string title = PreloadingTextConst.GetPreloadingText(EmLanguage.Chs);
        string text = title + "|" + (screen.textField?.Text ?? "") + "|" + (screen.doneTextField?.Text ?? "");
        // Only neighbouring duplicates are dropped: A, A, B, A is stored as A, B, A.
        if (text != _last && Texts.Count < MaxTexts) Texts.Add(text);
        _last = text;

        bool prompt = screen.IsDownloadPromptShown;
        // Only the change from hidden to shown counts, so a prompt open for 50 frames adds one
        // size and reopening it adds another.
        if (prompt && !_promptSeen)
            PromptSizes.Add(screen.com_tip?.GetChild<UiTextField>("txt_size")?.Text ?? "");
        _promptSeen = prompt;

        var content = screen.ErrorPopContent;
        if (content != null && content != _lastErrorContent)
            _errorWindows.Add((content.Name, content.GetChild<UiTextField>("content")?.Text ?? "", GameClock.FrameCount));
        // Null is stored too, so the same content shown again after a gap counts as a new window.
        _lastErrorContent = content;
    }

    public JsonArray ErrorWindowsNode()
    {
        var list = new JsonArray();
        foreach (var (name, text, frame) in _errorWindows)
            list.Add(new JsonObject { ["name"] = name, ["text"] = text, ["frame"] = frame });
        return list;
    }
}
