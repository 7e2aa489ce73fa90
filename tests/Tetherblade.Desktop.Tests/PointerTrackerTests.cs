/*
 * Feeds PointerTracker one held state and one press event per frame and checks the edges it
 * reports. The table covers plain sequences, while the second test covers Suppress, which hides a
 * press that is already under way. A tracker carries state from frame to frame, so the order of
 * the Next calls is part of each case.
 */
using Tetherblade.Desktop.Input;

namespace Tetherblade.Desktop.Tests;

public class PointerTrackerTests
{
    // each step: held now, a press event arrived → went down, went up, is down
    public static IEnumerable<object[]> Sequences => new[]
    {
        new object[] { "hold then let go", new[] { (true, true), (true, false), (false, false) }, new[] { (true, false, true), (false, false, true), (false, true, false) } },
        new object[] { "tap inside one frame", new[] { (false, true), (false, false) }, new[] { (true, true, false), (false, false, false) } },
        new object[] { "held without an event seen", new[] { (true, false), (false, false) }, new[] { (true, false, true), (false, true, false) } },
        // a second source pressed while one is held is the same finger, not a new press
        new object[] { "second source while held", new[] { (true, true), (true, true), (false, false) }, new[] { (true, false, true), (false, false, true), (false, true, false) } },
        new object[] { "idle", new[] { (false, false), (false, false) }, new[] { (false, false, false), (false, false, false) } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Edges_come_from_held_state_and_press_events(string name, (bool held, bool pressed)[] input, (bool down, bool up, bool isDown)[] expected)
    {
        // One tracker serves the whole sequence, because an edge depends on the frame before. In
        // the tap case, (false, true) gives down and up together with IsDown false, and the
        // following (false, false) gives no second release.
        var t = new PointerTracker();
        for (int i = 0; i < input.Length; i++)
        {
            t.Next(input[i].held, input[i].pressed);
            Assert.True(expected[i] == (t.WentDown, t.WentUp, t.IsDown), $"{name}, frame {i}: got {(t.WentDown, t.WentUp, t.IsDown)}");
        }
    }

    [Fact]
    public void A_suppressed_press_stays_hidden_until_released_and_the_next_one_counts()
    {
        var t = new PointerTracker();
        t.Next(true, true);
        // Called after Next, so it has to clear the press already reported for this frame too.
        t.Suppress();
        Assert.False(t.WentDown || t.IsDown);
        t.Next(true, false);
        Assert.False(t.IsDown);
        // The release of a hidden press is swallowed as well, yet it ends the suppression: the
        // press after it counts.
        t.Next(false, false);
        Assert.False(t.WentUp);
        t.Next(true, true);
        Assert.True(t.WentDown && t.IsDown);

        // suppressing when nothing is held hides nothing later
        var idle = new PointerTracker();
        idle.Suppress();
        idle.Next(true, true);
        Assert.True(idle.WentDown);
    }
}
