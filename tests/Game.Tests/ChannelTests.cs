/*
 * Exercises the event channels through which game code announces belt speed changes, object
 * changes, delivered resources and upgrades. Three tests use the channels directly, and a fourth
 * runs one scenario against four channel types. For that scenario Make wraps a channel in a
 * Channel record of delegates, so the test body needs no knowledge of field names or argument
 * types. Listener records what it hears in a log shared between listeners, and the order of
 * entries in that log is how call order is checked.
 */
namespace Tideworks.Game.Tests;

public class ChannelTests
{
    [Theory]
    [InlineData(0, new[] { 1, 2, 0 })]
    [InlineData(2, new[] { 0, 1, 2, 0 })]
    [InlineData(4, new[] { 2, 0 })]
    public void The_object_change_channel_passes_its_raise_count_modulo_3_and_counts_silent_raises(int silentRaises, int[] heard)
    {
        // The count advances before the value is formed, and raises without subscribers count too.
        // After 2 silent raises the next one is number 3, so the handler hears 3 % 3 = 0, then 1,
        // 2 and 0.
        var channel = new ObjectChangeChannel();
        for (int i = 0; i < silentRaises; i++) channel.RaiseObjectChange();
        Assert.Equal(silentRaises, channel.RaiseCount);

        var got = new List<int>();
        channel.OnObjectChange += got.Add;
        for (int i = 0; i < heard.Length; i++) channel.RaiseObjectChange();
        Assert.Equal(heard, got);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_and_removal_takes_the_latest_equal_handler()
    {
        var channel = new ConveyorSpeedChangeChannel();
        var log = new List<string>();
        var a = new Listener("a", log);
        var b = new Listener("b", log);
        channel.OnSpeedChange += a.Hear;
        channel.OnSpeedChange += b.Hear;
        // Delegates are equal when target and method match, so this second a.Hear equals the
        // first. The later removal therefore has two candidates, and the log shows which one went:
        // "a2", "b2" means the last, while "b2", "a2" would mean the first.
        channel.OnSpeedChange += a.Hear;
        channel.RaiseSpeedChange(1.5f);
        Assert.Equal(new[] { "a1.5", "b1.5", "a1.5" }, log);

        log.Clear();
        channel.OnSpeedChange -= a.Hear;
        channel.RaiseSpeedChange(2f);
        Assert.Equal(new[] { "a2", "b2" }, log);
    }

    [Fact]
    public void Raising_channels_without_subscribers_does_nothing()
    {
        new ConveyorSpeedChangeChannel().RaiseSpeedChange(3f);
        new ResourceAddedChannel().RaiseObjectChange(2);
        new UpgradeUpdateChannel().RaiseObjectChange(UpgradeData.UPGRADETYPE.SPEED2);
        var objects = new ObjectChangeChannel();
        objects.RaiseObjectChange();
        Assert.Equal(1, objects.RaiseCount);
    }

    /// <summary>One channel driven through its own field and raise operation, with handlers that log "name:value".</summary>
    private sealed record Channel(
        Func<bool> HasSubscribers, Func<bool> FieldIsNull,
        Action<Listener> Add, Action<Listener> Remove, Action Raise, string Heard);

    /// <summary>
    /// Builds a new channel per call. The lambdas capture that one instance, so adding, removing,
    /// raising and inspecting through the record act on the same channel. An unknown kind throws,
    /// so a mistyped row fails at once.
    /// </summary>
    private static Channel Make(string kind)
    {
        switch (kind)
        {
            case nameof(ConveyorSpeedChangeChannel):
                var speed = new ConveyorSpeedChangeChannel();
                return new(() => speed.HasSubscribers, () => speed.OnSpeedChange is null,
                    l => speed.OnSpeedChange += l.Hear, l => speed.OnSpeedChange -= l.Hear, () => speed.RaiseSpeedChange(2.5f), "2.5");
            case nameof(ObjectChangeChannel):
                var objects = new ObjectChangeChannel();
                // "1" holds for the first raise alone, because this channel passes its running
                // count modulo 3.
                return new(() => objects.HasSubscribers, () => objects.OnObjectChange is null,
                    l => objects.OnObjectChange += l.Hear, l => objects.OnObjectChange -= l.Hear, objects.RaiseObjectChange, "1");
            case nameof(ResourceAddedChannel):
                var added = new ResourceAddedChannel();
                return new(() => added.HasSubscribers, () => added.OnResourceAdded is null,
                    l => added.OnResourceAdded += l.Hear, l => added.OnResourceAdded -= l.Hear, () => added.RaiseObjectChange(4), "4");
            case nameof(UpgradeUpdateChannel):
                var upgrades = new UpgradeUpdateChannel();
                return new(() => upgrades.HasSubscribers, () => upgrades.OnUpgradeUpdate is null,
                    l => upgrades.OnUpgradeUpdate += l.Hear, l => upgrades.OnUpgradeUpdate -= l.Hear,
                    () => upgrades.RaiseObjectChange(UpgradeData.UPGRADETYPE.STICK2), "STICK2");
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData(nameof(ConveyorSpeedChangeChannel))]
    [InlineData(nameof(ObjectChangeChannel))]
    [InlineData(nameof(ResourceAddedChannel))]
    [InlineData(nameof(UpgradeUpdateChannel))]
    public void Every_channel_calls_in_order_removes_the_latest_equal_handler_and_is_null_when_empty(string kind)
    {
        var channel = Make(kind);
        var log = new List<string>();
        var a = new Listener("a", log);
        var b = new Listener("b", log);
        Assert.True(channel.FieldIsNull());
        Assert.False(channel.HasSubscribers());

        channel.Add(a);
        channel.Add(b);
        channel.Add(a);
        Assert.True(channel.HasSubscribers());
        channel.Raise();
        Assert.Equal(new[] { "a" + channel.Heard, "b" + channel.Heard, "a" + channel.Heard }, log);

        // The latest a goes: b is still called after the first a.
        channel.Remove(a);
        log.Clear();
        channel.Raise();
        Assert.Equal(2, log.Count);
        // Just the listener names are compared: the object change channel passes 2 on this second
        // raise, so its text no longer ends in Heard.
        Assert.Equal(("a", "b"), (log[0][..1], log[1][..1]));

        channel.Remove(b);
        channel.Remove(a);
        Assert.True(channel.FieldIsNull());
        Assert.False(channel.HasSubscribers());
        log.Clear();
        channel.Raise();
        Assert.Empty(log);
    }

    /// <summary>
    /// The overloads let one listener subscribe to float, int and upgrade channels; the delegate
    /// type of the field picks the overload.
    /// </summary>
    private sealed class Listener(string name, List<string> log)
    {
        /// <summary>
        /// The invariant culture keeps 2.5 as "2.5" on machines whose decimal separator is a comma.
        /// </summary>
        public void Hear(float s) => log.Add(name + s.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void Hear(int i) => log.Add(name + i);
        public void Hear(UpgradeData.UPGRADETYPE type) => log.Add(name + type);
    }
}
