using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>
/// A scene's UI panel: shows one package component on the UI root while its scene object is active.
/// Set <see cref="PackageName"/> and <see cref="ComponentName"/> and the component is made when the panel
/// starts, or call <see cref="CreateUi"/>.
/// </summary>
public sealed class UiPanel : Component
{
    public string PackageName { get; set; } = "";
    public string ComponentName { get; set; } = "";

    /// <summary>Panels with a higher order are drawn above lower ones (windows stay above all).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The shown component, once made.</summary>
    public UiComponent? Ui { get; private set; }

    /// <summary>Points the panel at another package component and shows it.</summary>
    public UiComponent? SetContent(string packageName, string componentName)
    {
        PackageName = packageName;
        ComponentName = componentName;
        DisposeUi();
        return CreateUi();
    }

    /// <summary>Makes the component (once) and puts it on the UI root.</summary>
    public UiComponent? CreateUi()
    {
        if (Ui != null && !Ui.IsDisposed) return Ui;
        Ui = UiPackage.CreateObject(PackageName, ComponentName) as UiComponent;
        if (Ui == null) return null;
        Ui.Visible = IsActiveAndEnabled || !IsCreated;
        UiRoot.Instance.AddPanelContent(Ui, SortingOrder);
        return Ui;
    }

    /// <summary>Disposes the shown component; the panel can make a new one later.</summary>
    public void DisposeUi()
    {
        Ui?.Dispose();
        Ui = null;
    }

    protected override void OnStarted()
    {
        if (Ui == null && PackageName.Length > 0 && ComponentName.Length > 0) CreateUi();
    }

    protected override void OnEnabled() { if (Ui != null) Ui.Visible = true; }
    protected override void OnDisabled() { if (Ui != null) Ui.Visible = false; }
    protected override void OnDestroyed() => DisposeUi();
}
