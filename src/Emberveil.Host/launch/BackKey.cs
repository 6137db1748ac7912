using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>Whether the escape key (the Android back key) went down this frame.</summary>
static class BackKey
{
    public static bool WentDown() => Input.GetKeyDown(KeyCode.Escape);
}
