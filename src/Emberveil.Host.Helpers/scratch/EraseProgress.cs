namespace Emberveil.Host;

/// <summary>
/// Measures the erased share of a scratch card and tells once per round when it reaches <see cref="ProgressPer"/>.
/// With a cut-off, only the surface pixels whose alpha reaches it count: the transparent margin of a shaped card
/// is never covered, so it can neither be erased nor hold the meter back.
/// </summary>
public class EraseProgress
{
    /// <summary>Threshold fraction, 0 to 1.</summary>
    public float ProgressPer = 1f;

    /// <summary>The erased share of the counted surface, 0 to 1, as last measured.</summary>
    public float Progress { get; private set; }

    /// <summary>Alpha a surface pixel must reach to count (0 to 1); none counts every pixel.</summary>
    public float? CutOff;

    bool _reached;

    public event Action<float>? OnProgress;
    public event Action? OnProgressReached;

    /// <summary>Measures the card's mask now and notifies.</summary>
    public void Measure(ScratchCard card)
    {
        var mask = card.MaskPixels;
        var alpha = card.SurfaceAlpha;
        int counted = 0, erased = 0;
        byte cut = (byte)Math.Clamp(MathF.Ceiling((CutOff ?? 0f) * 255f), 0, 255);
        for (int i = 0; i < mask.Length; i++)
        {
            if (CutOff != null && alpha[i] < cut) continue;
            counted++;
            if (mask[i] < ScratchCard.ErasedBelow) erased++;
        }
        Progress = counted == 0 ? 0f : (float)erased / counted;
        OnProgress?.Invoke(Progress);
        if (!_reached && Progress >= ProgressPer)
        {
            _reached = true;
            OnProgressReached?.Invoke();
        }
    }

    /// <summary>Starts a new round: nothing erased, the threshold may be reported again.</summary>
    public void ResetProgress()
    {
        Progress = 0f;
        _reached = false;
    }
}
