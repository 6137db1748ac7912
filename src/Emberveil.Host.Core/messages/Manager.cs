namespace Emberveil.Host;

/// <summary>Base of plain component managers: empty start and per-frame handlers.</summary>
public class Manager : Base
{
    protected override void OnStarted() { }
    protected override void OnFrame() { }
}
