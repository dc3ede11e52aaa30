namespace Tideworks.Game.Tests;

public class ChannelTests
{
    [Theory]
    [InlineData(0, new[] { 1, 2, 0 })]
    [InlineData(2, new[] { 0, 1, 2, 0 })]
    [InlineData(4, new[] { 2, 0 })]
    public void The_object_change_channel_passes_its_raise_count_modulo_3_and_counts_silent_raises(int silentRaises, int[] heard)
    {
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

    private sealed class Listener(string name, List<string> log)
    {
        public void Hear(float s) => log.Add(name + s.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
