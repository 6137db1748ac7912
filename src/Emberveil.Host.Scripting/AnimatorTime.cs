namespace Emberveil.Host;

/// <summary>
/// Reads an animator's normalized time. The engine has no animator yet, so every object reads as 0;
/// the animation work plugs its reader in here.
/// </summary>
public static class AnimatorTime
{
    public static Func<object, float>? Reader { get; set; }

    public static float Of(object? animator) => animator == null || Reader == null ? 0f : Reader(animator);
}
