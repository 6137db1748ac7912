using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>Draws the UI root in the GUI pass, after the scene.</summary>
internal sealed class UiRootDriver : Component
{
    protected override void OnGui()
    {
        if (UiRoot.HasInstance) UiRoot.Instance.Render(Engine.Engine.Backend.Drawing);
    }
}
