using Emberveil.UI;

namespace Emberveil.Host;

/// <summary>The alert dialog of the platform layer: a text and one button.</summary>
public static class PlatformAlerts
{
    /// <summary>
    /// Shows "pfb_AlertOk" with <paramref name="info"/> in its child "Text"; a click on its child "Btn" runs the
    /// callback when there is one and then destroys the dialog. Returns the shown window (none without the template).
    /// </summary>
    public static UiWindow? ShowAlertOk(string info, Action? callback)
    {
        var window = PlatformTemplates.Instantiate(PlatformTemplates.AlertOk);
        if (window == null) return null;
        var pane = window.ContentPane!;
        pane.GetChild<UiTextField>("Text")!.Text = info;
        pane.GetChild<UiButton>("Btn")!.OnClick.Add(() =>
        {
            try { callback?.Invoke(); }
            finally { window.Dispose(); }
        });
        window.Show();
        return window;
    }
}
