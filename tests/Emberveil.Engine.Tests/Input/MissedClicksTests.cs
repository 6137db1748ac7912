using Emberveil.Engine;
using Xunit;

namespace Emberveil.Engine.Tests.InputTests;

/// <summary>
/// The left button's events read each frame against its sampled state. A frame is written "events/held": P a
/// press, R a release, then 1 when the state shows the button held; a trailing "!" means the pointer is away
/// from the window. The expectation has one digit per frame: 1 where a missed click is found.
/// </summary>
public class MissedClicksTests
{
    [Theory]
    [InlineData("PR/0", "1")]                // both between two samples
    [InlineData("P/0 R/0", "01")]            // the press read before the sample that would have shown it
    [InlineData("P/0 /0 R/0", "001")]        // ... and released only later
    [InlineData("P/1 R/0", "00")]            // a slow click: the state shows it
    [InlineData("PR/1 /0", "00")]            // the release read before the state drops
    [InlineData("P/0 /1 R/0", "000")]        // the press read ahead of the state
    [InlineData("P/1 RPR/0", "00")]          // the window's own release is this frame's click
    [InlineData("PR/0!", "0")]               // away from the window
    [InlineData("P/0! R/0", "00")]           // pressed away, released over the window
    [InlineData("R/0 PR/0 PR/0", "011")]     // a stray release, then two fast clicks
    public void A_click_is_missed_only_when_the_sampled_state_never_showed_it(string frames, string expected)
    {
        var clicks = new MissedClicks(1);
        bool heldBefore = false;
        var found = new System.Text.StringBuilder();
        foreach (var frame in frames.Split(' '))
        {
            var parts = frame.TrimEnd('!').Split('/');
            var events = parts[0].Select(c => new ButtonEvent(0, c == 'P')).ToList();
            bool held = parts[1] == "1";
            var missed = new bool[1];
            clicks.Find(events, new[] { heldBefore }, new[] { held }, over: !frame.EndsWith('!'), missed);
            found.Append(missed[0] ? '1' : '0');
            heldBefore = held;
        }
        Assert.Equal(expected, found.ToString());
    }
}
