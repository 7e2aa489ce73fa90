/*
 * Pins down how event channels treat their listeners: calling order, duplicates, removal, and
 * changes made while a raise is running. Most tests subscribe listeners that write to a shared
 * list, raise the channel, and compare the list with the expected order.
 */
using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Tests.Core;

public class ChannelTests
{
    /// <summary>
    /// Delegates made from Heard on the same instance are equal, so -= finds an entry added by an
    /// earlier +=. Two instances never match, as their targets differ.
    /// </summary>
    private sealed class Listener
    {
        private readonly List<string> _log;
        private readonly string _name;
        public Listener(List<string> log, string name) { _log = log; _name = name; }
        public void Heard() => _log.Add(_name);
    }

    [Fact]
    public void Listeners_run_in_subscription_order_and_a_pair_subscribed_twice_runs_twice()
    {
        var log = new List<string>();
        var channel = new VoidEvent();
        var a = new Listener(log, "a");
        var b = new Listener(log, "b");
        channel.OnEventRaised += a.Heard;
        channel.OnEventRaised += b.Heard;
        channel.OnEventRaised += a.Heard;

        channel.RaiseEvent();

        Assert.Equal(new[] { "a", "b", "a" }, log);
    }

    [Fact]
    public void Unsubscribing_removes_the_last_equal_entry_only()
    {
        var log = new List<string>();
        var channel = new VoidEvent();
        var a = new Listener(log, "a");
        var b = new Listener(log, "b");
        var stranger = new Listener(log, "x");
        channel.OnEventRaised += a.Heard;
        channel.OnEventRaised += b.Heard;
        channel.OnEventRaised += a.Heard;

        // Of the entries a, b, a the last goes, leaving a, b. Removing the first instead would
        // leave b, a, which the final comparison would catch.
        channel.OnEventRaised -= a.Heard;
        channel.OnEventRaised -= stranger.Heard; // not subscribed: nothing happens
        channel.RaiseEvent();

        Assert.Equal(new[] { "a", "b" }, log);
    }

    [Fact]
    public void Changes_made_by_a_listener_during_a_raise_count_from_the_next_raise()
    {
        var log = new List<string>();
        var channel = new VoidEvent();
        var late = new Listener(log, "late");
        // Declared before it is assigned because the lambda has to name itself to unsubscribe.
        Action? leaver = null;
        leaver = () =>
        {
            log.Add("leaver");
            channel.OnEventRaised -= leaver;
            channel.OnEventRaised += late.Heard;
        };
        var after = new Listener(log, "after");
        channel.OnEventRaised += leaver;
        channel.OnEventRaised += after.Heard;

        // This raise keeps to the listeners present when it began: "after" is not skipped when the
        // entry ahead of it leaves, and "late" waits for the next raise.
        channel.RaiseEvent();
        Assert.Equal(new[] { "leaver", "after" }, log);

        log.Clear();
        channel.RaiseEvent();
        Assert.Equal(new[] { "after", "late" }, log);
    }

    [Fact]
    public void Raising_without_listeners_does_nothing()
    {
        new VoidEvent().RaiseEvent();
        new BoolEvent().RaiseEvent(true);
        var scene = GameFixture.EmptyScene();
        new SceneObjectEvent().RaiseEvent(scene.CreateObject("o"));
    }

    [Fact]
    public void Payload_channels_pass_the_raised_value_to_every_listener()
    {
        var bools = new List<bool>();
        var flags = new BoolEvent();
        flags.OnEventRaised += bools.Add;
        // Storing the negated value tells the two listeners apart: a raised true must give true,
        // then false.
        flags.OnEventRaised += v => bools.Add(!v);
        flags.RaiseEvent(true);
        Assert.Equal(new[] { true, false }, bools);

        var scene = GameFixture.EmptyScene();
        var objects = new List<SceneObject>();
        var channel = new SceneObjectEvent();
        channel.OnEventRaised += objects.Add;
        var sent = scene.CreateObject("sent");
        channel.RaiseEvent(sent);
        Assert.Same(sent, Assert.Single(objects));
    }
}
