/*
 * Checks the sound service as a recorder and as a forwarder to a host player. A test makes its own
 * service, plays cues by value or by name, then reads the ordered record and the counts, so no
 * state passes between tests. The record and the counts are checked apart, because the record is
 * trimmed while the counts go on. The last test reaches the service through a scene, by pressing
 * and clicking a UI button.
 */
using System.Numerics;
using Tideworks.Engine.Tests.UI;

namespace Tideworks.Engine.Tests.Core;

/// <summary>The sound service: with no host player it records what the game asked for, in order and by count.</summary>
public class SoundsTests
{
    [Fact]
    public void Cues_are_recorded_in_order_and_counted_and_reach_the_host_player()
    {
        var sounds = new EngineServices().Sounds;
        sounds.Play(SoundCue.Pickup);
        sounds.Play(SoundCue.Pay);
        sounds.Play(SoundCue.Pay);
        Assert.Equal(new[] { SoundCue.Pickup, SoundCue.Pay, SoundCue.Pay }, sounds.Played);
        Assert.Equal(2, sounds.CountOf(SoundCue.Pay));
        Assert.Equal(0, sounds.CountOf(SoundCue.Shark));

        var heard = new List<SoundCue>();
        // The player is attached after three plays, so the list must hold Boat alone: earlier cues
        // are not replayed to a late player.
        sounds.Player = heard.Add;
        sounds.Play(SoundCue.Boat);
        Assert.Equal(new[] { SoundCue.Boat }, heard);

        sounds.Clear();
        Assert.Empty(sounds.Played);
        Assert.Equal(0, sounds.CountOf(SoundCue.Pay));
    }

    [Theory]
    [InlineData("pickup", SoundCue.Pickup)]
    [InlineData("Unlock", SoundCue.Unlock)]
    [InlineData("SPLASH", SoundCue.Splash)]
    [InlineData("click", SoundCue.Click)]
    public void A_cue_plays_by_its_name_in_any_case(string name, SoundCue cue)
    {
        var sounds = new Sounds();
        Assert.True(sounds.Play(name));
        Assert.Equal(new[] { cue }, sounds.Played);
        // The name given back is the lower-case one whatever case was played, so "SPLASH" plays
        // Splash and reads back as "splash".
        Assert.Equal(name.ToLowerInvariant(), Sounds.NameOf(cue));
    }

    /// <summary>
    /// The "0" case matters because Enum.TryParse accepts digits as a value; a lookup built on it
    /// alone would play a cue here.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("pick up")]
    [InlineData("0")]
    [InlineData(null)]
    public void An_unknown_name_or_value_plays_nothing(string? name)
    {
        var sounds = new Sounds();
        int heard = 0;
        sounds.Player = _ => heard++;
        Assert.False(sounds.Play(name!));
        // Casts can produce values outside the enum on both sides, and these must neither throw
        // nor reach the player.
        sounds.Play((SoundCue)99);
        sounds.Play((SoundCue)(-1));
        Assert.Empty(sounds.Played);
        Assert.Equal(0, heard);
        Assert.Equal(0, sounds.CountOf((SoundCue)99));
    }

    [Fact]
    public void The_record_of_recent_cues_stays_bounded_while_counts_keep_every_play()
    {
        var sounds = new Sounds();
        for (int i = 0; i < 20_000; i++) sounds.Play(i % 2 == 0 ? SoundCue.Pickup : SoundCue.Pay);
        // Only the bound is fixed, not the exact length, so the trimming scheme can change freely.
        Assert.InRange(sounds.Played.Count, 1, 4096);
        Assert.Equal(10_000, sounds.CountOf(SoundCue.Pickup));
        // The newest stay: the last play was a payment.
        Assert.Equal(SoundCue.Pay, sounds.Played[^1]);
    }

    [Fact]
    public void Playing_a_cue_allocates_nothing()
    {
        var sounds = new Sounds();
        int heard = 0;
        sounds.Player = _ => heard++;
        for (int i = 0; i < 5000; i++) sounds.Play(SoundCue.Pickup); // past the first trim of the record
        sounds.Play("pay");
        // A play that allocates does so in every round; a collection run meanwhile by other tests' threads
        // can shift this thread's count once by its allocation quantum, so the best of three rounds counts.
        long allocated = long.MaxValue;
        for (int round = 0; round < 3 && allocated != 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10_000; i++)
            {
                // The remainder walks the values from 0 to CueCount - 1, so the cues must stay
                // numbered without gaps from zero.
                sounds.Play((SoundCue)(i % Sounds.CueCount));
                sounds.Play("splash");
            }
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            // The warm-up made 5,000 + 1 plays and each round adds two per pass, giving 25,001
            // after the first round.
            Assert.Equal(5001 + (round + 1) * 20_000, heard);
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_button_clicked_by_the_pointer_or_by_code_plays_the_click_but_not_when_it_is_not_interactable()
    {
        var ui = new UIFixture();
        var button = ui.Centred(ui.Root, "Play", Vector2.Zero, new(200, 80)).SceneObject.AddComponent<UIButton>();
        var sounds = ui.Scene.Services.Sounds;
        var centre = new Vector2(640, 360);

        ui.Press(centre);
        Assert.Equal(0, sounds.CountOf(SoundCue.Click)); // a click is the release
        ui.Release(centre);
        Assert.Equal(1, sounds.CountOf(SoundCue.Click));
        button.Click();
        Assert.Equal(2, sounds.CountOf(SoundCue.Click));

        button.interactable = false;
        button.Click();
        // A full press and release is needed here, since a press alone is silent even on an
        // enabled button.
        ui.Press(centre);
        ui.Release(centre);
        Assert.Equal(2, sounds.CountOf(SoundCue.Click));
    }
}
