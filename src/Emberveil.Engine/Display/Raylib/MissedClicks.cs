namespace Emberveil.Engine;

/// <summary>
/// Finds the clicks the once-a-frame button state missed: a press and its release that both fell between two
/// samples. The events are read a little after the state is sampled, so a press read in one frame may be released
/// in the next; a press the state ever showed held is the window's own click and is never repeated.
/// </summary>
public sealed class MissedClicks
{
    readonly bool[] _open, _shown, _over;

    public MissedClicks(int buttons)
    {
        _open = new bool[buttons];  // a press read, its release not yet
        _shown = new bool[buttons]; // the sampled state showed that press held
        _over = new bool[buttons];  // that press came while the pointer was over the window
    }

    /// <summary>
    /// Sets <paramref name="missed"/>[b] for each button whose whole click this frame's sampled state did not show.
    /// </summary>
    /// <param name="heldBefore">The sampled state of the previous frame.</param>
    /// <param name="heldNow">The sampled state of this frame.</param>
    /// <param name="over">Whether the pointer is over the window (where the server sends a press, focused or not).</param>
    public void Find(IReadOnlyList<ButtonEvent> events, ReadOnlySpan<bool> heldBefore, ReadOnlySpan<bool> heldNow, bool over, Span<bool> missed)
    {
        missed.Clear();
        foreach (var e in events)
        {
            int b = e.Button;
            if (b < 0 || b >= _open.Length) continue;
            if (e.Pressed) { _open[b] = true; _shown[b] = false; _over[b] = over; }
            else if (_open[b])
            {
                _open[b] = false;
                missed[b] |= !_shown[b] && _over[b];
            }
        }
        for (int b = 0; b < _open.Length; b++)
        {
            if (heldNow[b] && _open[b]) _shown[b] = true;
            missed[b] &= over && !heldBefore[b] && !heldNow[b];
        }
    }
}
