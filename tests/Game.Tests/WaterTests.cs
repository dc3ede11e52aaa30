/*
 * Checks the two things water does here: it consumes resource pieces that fall in, and it carries
 * floating bodies. The consuming tests build a trigger volume with a pool of splash effects, drop
 * pieces into it and follow claim, splash, haptic tap and delayed destruction. The floating tests
 * use a WaterSurface at height −0.35 and a raft whose effector points push it up. Many worlds have
 * an island of half size zero, so that no ground stops a falling body. The piece's claim is the
 * shared signal: whichever consumer claims it first decides how and when it disappears.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>The sea taking pieces, and bodies floating on its waves.</summary>
[Collection(SceneCollection.Name)]
public class WaterTests
{
    /// <summary>A water volume whose top is at −0.5, over everything but the ground's top, with a pool of splashes.</summary>
    private static WaterDestroyer Water(GameWorld world, int pool)
    {
        // The centre at −1.75 and the height of 2.5 put the volume between −3 and −0.5. Other
        // tests place pieces and blocks relative to that top, so moving it changes which of them
        // touch the water first.
        var o = world.Scene.CreateObject("Water");
        o.Transform.Position = new Vector3(0, -1.75f, 0);
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(200, 2.5f, 200);
        var water = o.AddComponent<WaterDestroyer>();
        water.splashEffects = new SceneObject[pool];
        for (int i = 0; i < pool; i++)
        {
            // Each splash starts switched off. The pool tests depend on this, since an entry that
            // is already on counts as busy and is not played.
            var splash = new SceneObject("Splash " + i);
            splash.Transform.SetParent(o.Transform, false);
            splash.AddComponent<ParticleEffect>();
            splash.SetActive(false);
            water.splashEffects[i] = splash;
        }
        return water;
    }

    private static ParticleEffect Effect(WaterDestroyer w, int i) => w.splashEffects[i].GetComponent<ParticleEffect>()!;

    /// <summary>
    /// Drops a product beside the island and times it from the moment it is claimed. The saved
    /// count of four must be unchanged at the end, so losing a piece to the sea does not touch the
    /// player's stored resources.
    /// </summary>
    [Fact]
    public void A_product_pushed_into_the_sea_splashes_once_taps_once_and_is_gone_two_seconds_later()
    {
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 5f, Saved = p => p.SetInt("BOXPRODUCT", 4) });
        var water = Water(world, 3);
        // The island reaches five units from its centre, so x = 8 is past the edge and the piece
        // falls straight into the water.
        var product = world.Piece(new Vector3(8, 1f, 2), ResourceData.RESORCETYPE.BOXPRODUCT);
        Assert.True(world.Runner.Until(() => product.IsClaimed, 2f), "the product never reached the water");
        float splashAt = world.Scene.Time.TimeSinceStart;
        Assert.Same(water, product.Consumer);
        Assert.True(water.splashEffects[0].ActiveSelf);
        Assert.Equal(1, Effect(water, 0).PlayCount);
        Assert.Equal(8f, water.splashEffects[0].Transform.Position.X, 3);
        Assert.InRange(water.splashEffects[0].Transform.Position.Y, -0.6f, -0.2f); // where it crossed the surface
        Assert.Equal(1, world.Scene.Services.Haptics.CountOf(HapticPreset.LightImpact));
        Assert.Equal(1, world.Scene.Services.Sounds.CountOf(SoundCue.Splash));

        // Checks both sides of the two-second delay: still alive after 1.9 seconds, gone after
        // 2.1. The range on elapsed time allows for the claim and the removal being seen only at
        // frame ends.
        world.Seconds(1.9f);
        Assert.True(product.IsAlive());
        Assert.True(product.Transform.Position.Y < -1f); // sinking meanwhile
        world.Seconds(0.2f);
        Assert.False(product.IsAlive());
        Assert.InRange(world.Scene.Time.TimeSinceStart - splashAt, 2f, 2.15f);
        Assert.Equal(new[] { 0, 0, 0, 4, 0, 0 }, world.Resources.currentResourceCounts);
        // The piece spent two seconds sinking inside the volume, yet the tap count is still one:
        // contact counts once per piece, not once per frame.
        Assert.Equal(1, world.Scene.Services.Haptics.CountOf(HapticPreset.LightImpact));
    }

    /// <summary>
    /// The cursor names the entry used last and wraps round the pool. With three entries and four
    /// splashes the order is 0, 1, 2, 0, giving plays {2, 1, 1} and cursor 0. With one entry, the
    /// second splash finds it still on and only switches it off; the third finds it off and plays
    /// it again.
    /// </summary>
    [Theory]
    // pool size, splashes, then: active entries, the cursor, play counts per entry
    [InlineData(3, 1, new[] { true, false, false }, 0, new[] { 1, 0, 0 })]
    [InlineData(3, 2, new[] { false, true, false }, 1, new[] { 1, 1, 0 })]
    [InlineData(3, 4, new[] { true, false, false }, 0, new[] { 2, 1, 1 })]
    [InlineData(1, 2, new[] { false }, 0, new[] { 1 })] // the only entry is busy: it goes off and none plays
    [InlineData(1, 3, new[] { true }, 0, new[] { 2 })]
    [InlineData(0, 2, new bool[0], 0, new int[0])]
    public void Each_splash_switches_the_last_one_off_and_plays_the_next_entry(int pool, int splashes, bool[] active, int cursor, int[] plays)
    {
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 0f });
        var water = Water(world, pool);
        var pieces = new List<Resource>();
        for (int i = 0; i < splashes; i++)
        {
            var piece = world.Piece(new Vector3(3 * i, 0f, 0)); // falls in at once, one after the other
            pieces.Add(piece);
            // Falling the half unit to the surface takes about 0.32 seconds, so 0.4 is enough for
            // each piece to be claimed before the next one is created. That keeps the splashes in
            // a known order.
            world.Seconds(0.4f);
            Assert.True(piece.IsClaimed);
        }
        for (int i = 0; i < pool; i++)
        {
            Assert.Equal(active[i], water.splashEffects[i].ActiveSelf);
            Assert.Equal(plays[i], Effect(water, i).PlayCount);
        }
        Assert.Equal(cursor, water.Counter);
        // Haptics and the destruction do not depend on the pool.
        Assert.Equal(splashes, world.Scene.Services.Haptics.CountOf(HapticPreset.LightImpact));
        // Counted from after the last piece's claim, 2.1 seconds covers its whole delay, and the
        // earlier pieces are due sooner.
        world.Seconds(2.1f);
        Assert.All(pieces, p => Assert.False(p.IsAlive()));
    }

    /// <summary>
    /// The log has a body and a collider but is not a resource piece. The zero tap count is what
    /// shows that nothing was taken, because a taken body would still be alive after one second,
    /// its removal coming two seconds after contact.
    /// </summary>
    [Fact]
    public void The_player_and_untagged_bodies_swim_and_float_through_the_water_untouched()
    {
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 0f });
        Water(world, 2);
        var log = world.Scene.CreateObject("Log");
        log.Transform.Position = new Vector3(4, 0, 0);
        log.AddComponent<Rigidbody>();
        log.AddComponent<BoxCollider>();
        world.Seconds(1f);
        Assert.True(log.IsAlive());
        Assert.True(world.Player.IsAlive());
        Assert.Equal(0, world.Scene.Services.Haptics.CountOf(HapticPreset.LightImpact));
    }

    /// <summary>
    /// Puts a destroyer block under the surface so that both consumers meet the same piece.
    /// Whichever claims first must stay the owner, and its own delay and effects apply; the other
    /// adds nothing.
    /// </summary>
    [Theory]
    [InlineData(true)]  // touching the destroyer and in the water in the same step: the destroyer's hit comes first
    [InlineData(false)] // in the water first, then onto the destroyer under the surface
    public void A_piece_seen_by_the_water_and_a_destroyer_is_consumed_once(bool sameStep)
    {
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 0f });
        var water = Water(world, 2);
        var block = world.Scene.CreateObject("Destroyer");
        block.Transform.Position = new Vector3(0, -1.25f, 0); // top at −0.75, inside the water
        block.AddComponent<BoxCollider>().size = new Vector3(3, 1, 3);
        var destroyer = block.AddComponent<ResourceDestroyer>();
        // At −0.51 the piece starts just under the surface at −0.5 and already touches the block,
        // whose top is at −0.75. At 0.4 it starts above the surface and must pass through it
        // before it can reach the block.
        var piece = world.Piece(new Vector3(0, sameStep ? -0.51f : 0.4f, 0));

        Assert.True(world.Runner.Until(() => piece.IsClaimed, 2f));
        float claimedAt = world.Scene.Time.TimeSinceStart;
        world.Seconds(0.5f); // long enough to have touched both
        object expected = sameStep ? destroyer : water;
        Assert.Same(expected, piece.Consumer);
        // The tap and the splash belong to the water, so both counts stay zero when the destroyer
        // wins.
        Assert.Equal(sameStep ? 0 : 1, world.Scene.Services.Haptics.CountOf(HapticPreset.LightImpact));
        Assert.Equal(sameStep ? 0 : 1, Effect(water, 0).PlayCount);
        float delay = sameStep ? ResourceDestroyer.DestroyDelay : WaterDestroyer.DestroyDelay;
        world.Runner.Until(() => !piece.IsAlive(), 3f);
        // Only one delay can match. A second consumer starting its own countdown would remove the
        // piece at a different time or change its owner.
        Assert.InRange(world.Scene.Time.TimeSinceStart - claimedAt, delay - 0.01f, delay + 0.05f);
    }

    /// <summary>
    /// The claim is made before any frame runs, so both consumers meet a piece that already has an
    /// owner. Three seconds is longer than the water's two-second delay, so a removal wrongly
    /// started on contact would have happened by then.
    /// </summary>
    [Fact]
    public void A_piece_another_consumer_has_taken_is_left_to_it_by_the_water_and_the_destroyer()
    {
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 0f });
        var water = Water(world, 2);
        var block = world.Scene.CreateObject("Destroyer");
        block.Transform.Position = new Vector3(0, -1.25f, 0);
        block.AddComponent<BoxCollider>().size = new Vector3(3, 1, 3);
        block.AddComponent<ResourceDestroyer>();
        var piece = world.Piece(new Vector3(0, 0.4f, 0));
        var station = new object(); // a factory mouth, a pile or a station that has it in hand
        Assert.True(piece.TryClaim(station));
        world.Seconds(3f);
        Assert.True(piece.IsAlive());
        Assert.Same(station, piece.Consumer);
        Assert.Equal(0, Effect(water, 0).PlayCount);
        Assert.Equal(0, world.Scene.Services.Haptics.CountOf(HapticPreset.LightImpact));
    }

    // ---- floating ----

    private static WaterSurface Sea(GameWorld world, bool waves)
    {
        // Without directions the surface has no waves and stays flat at −0.35, which lets tests
        // work out an effector's depth by hand.
        var o = world.Scene.CreateObject("Sea");
        o.Transform.Position = new Vector3(0, -0.35f, 0);
        var sea = o.AddComponent<WaterSurface>();
        if (!waves) sea.Directions = Array.Empty<float>();
        return sea;
    }

    /// <summary>A 2 × 0.4 × 2 floating box with effectors at the corners of its bottom (or none).</summary>
    private static BuoyantObject Float(GameWorld world, WaterSurface sea, Vector3 position, int effectors = 4,
        float strength = 1f, float objectDepth = 1f)
    {
        // The raft is put together outside the scene and added only at the end, so its water,
        // effectors and strengths are set before it takes part. Adding it earlier would let the
        // component start without them.
        var o = new SceneObject("Raft");
        o.Transform.Position = position;
        o.AddComponent<Rigidbody>().mass = 20f;
        o.AddComponent<BoxCollider>().size = new Vector3(2f, 0.4f, 2f);
        var points = new Transform[effectors];
        for (int i = 0; i < effectors; i++)
        {
            var e = new SceneObject("Effector " + i);
            e.Transform.SetParent(o.Transform, false);
            // The index picks the corner: odd or even chooses x, the first or second pair chooses
            // z. Index 2 is therefore x −0.9, z 0.9. The −0.2 is the underside of the 0.4-high
            // box; a single effector sits at the centre instead, so it pushes without turning the
            // body.
            e.Transform.LocalPosition = effectors == 1 ? Vector3.Zero : new Vector3(i % 2 == 0 ? -0.9f : 0.9f, -0.2f, i < 2 ? -0.9f : 0.9f);
            points[i] = e.Transform;
        }
        var b = o.AddComponent<BuoyantObject>();
        b.water = sea;
        b.effectors = points;
        b.strength = strength;
        b.objectDepth = objectDepth;
        world.Scene.Add(o);
        return b;
    }

    /// <summary>
    /// The floating component takes gravity over from the engine and applies it through its
    /// effectors, so with none there is no vertical force at all. Unchanged height and sideways
    /// speed after a second also rule out drag.
    /// </summary>
    [Fact]
    public void Without_effectors_a_floating_object_gets_neither_gravity_nor_buoyancy()
    {
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 0f });
        var sea = Sea(world, waves: true);
        var raft = Float(world, sea, new Vector3(0, 3, 0), effectors: 0);
        var body = raft.GetComponent<Rigidbody>()!;
        Assert.False(body.UseGravity);
        world.Frames(1);
        body.Velocity = new Vector3(1, 0, 0);
        world.Seconds(1f);
        Assert.Equal(3f, raft.Transform.Position.Y, 3);
        Assert.Equal(1f, body.Velocity.X, 2);
    }

    /// <summary>
    /// Starting at 40 leaves room for about 20 units of fall over the two seconds, so the raft
    /// stays in the air. Fifty frames of 0.02 seconds make one second, hence a change of 9.81.
    /// </summary>
    [Fact]
    public void Above_the_water_it_falls_under_its_full_weight_without_drag_and_falls_normally_once_disabled()
    {
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 0f });
        var sea = Sea(world, waves: false);
        var raft = Float(world, sea, new Vector3(0, 40, 0));
        var body = raft.GetComponent<Rigidbody>()!;
        world.Frames(1);
        float v0 = body.Velocity.Y;
        world.Frames(50);
        Assert.Equal(-9.81f, body.Velocity.Y - v0, 1);

        // Disabling must give gravity back to the engine, or the body would hang in the air with
        // nothing pulling it. The looser upper bound below leaves room for one missed step, worth
        // about 0.2.
        raft.Enabled = false;
        Assert.True(body.UseGravity);
        float v1 = body.Velocity.Y;
        world.Frames(50);
        // The engine's gravity, switched on again, starts within a step.
        Assert.InRange(body.Velocity.Y - v1, -9.81f - 0.05f, -9.81f + 0.25f);
    }

    /// <summary>
    /// The expected net value is strength divided by objectDepth, minus one for the weight. For
    /// strength 3 and depth 0.5 that is 6 − 1 = 5, so one 0.02-second step from rest gives 5 × 9.81
    /// × 0.02, about 0.98.
    /// </summary>
    [Theory]
    // strength, objectDepth, vertical velocity change in one step from rest one unit deep (in g × step)
    [InlineData(1f, 1f, 0f)]
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(3f, 0.5f, 5f)]
    public void An_effector_a_unit_or_more_deep_pushes_up_by_strength_over_depth_scale_times_gravity(float strength, float objectDepth, float netInG)
    {
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 0f });
        var sea = Sea(world, waves: false);
        // The effector is at the raft's centre, 1.5 units under the flat surface, so it is already
        // beyond the one-unit clamp.
        var raft = Float(world, sea, new Vector3(0, -0.35f - 1.5f, 0), effectors: 1, strength, objectDepth);
        raft.GetComponent<BoxCollider>()!.size = new Vector3(0.2f);
        var body = raft.GetComponent<Rigidbody>()!;
        world.Frames(1);
        Assert.Equal(netInG * 9.81f * 0.02f, body.Velocity.Y, 2);
        // Three units deep pushes no harder: the depth is clamped at one unit before the scale.
        body.Position = new Vector3(0, -0.35f - 3f, 0);
        // The velocity is cleared so that the second step also starts from rest; otherwise the
        // first step's gain would be added to it.
        body.Velocity = Vector3.Zero;
        world.Frames(1);
        Assert.Equal(netInG * 9.81f * 0.02f, body.Velocity.Y, 2);
    }

    /// <summary>
    /// Lets the raft settle for six seconds, then samples 200 frames, recording its height and its
    /// offset from the drawn surface. The two ranges together separate real floating from lying
    /// still or drifting.
    /// </summary>
    [Fact]
    public void A_floating_raft_settles_and_bobs_on_the_same_waves_the_water_draws()
    {
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 0f });
        var sea = Sea(world, waves: true);
        var raft = Float(world, sea, new Vector3(3, 0.5f, 7));
        world.Seconds(6f);
        float minOffset = float.MaxValue, maxOffset = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 200; i++)
        {
            world.Frames(1);
            Vector3 p = raft.Transform.Position;
            // The surface the renderer draws at this point now.
            float surface = sea.Height + sea.GetWaveDisplacement(p).Y;
            float offset = p.Y - surface;
            minOffset = MathF.Min(minOffset, offset);
            maxOffset = MathF.Max(maxOffset, offset);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
            var projections = raft.EffectorProjections;
            for (int k = 0; k < projections.Length; k++)
            {
                Vector3 e = raft.effectors[k].Position;
                // The step has moved the effector a little since.
                Assert.True(MathF.Abs(e.X - projections[k].X) < 0.02f && MathF.Abs(e.Z - projections[k].Z) < 0.02f);
            }
        }
        // It rides up and down with the waves while keeping about the same depth in them.
        Assert.True(maxY - minY > 0.1f, $"the raft did not bob: {minY}..{maxY}");
        // A raft that stayed at one height would see its offset change by as much as the waves do,
        // while one that follows them keeps it nearly constant. Requiring less than half of the
        // height range tells the two apart.
        Assert.True(maxOffset - minOffset < 0.5f * (maxY - minY), $"the raft does not follow the waves: offset {minOffset}..{maxOffset}, height {minY}..{maxY}");
        Assert.InRange((minOffset + maxOffset) / 2f, -0.3f, 0.3f);
    }

    /// <summary>
    /// The kinematic body stays where it was placed, so the effector has the same x and z when the
    /// projection is calculated and when it is checked. Ten frames let the waves move on from their
    /// starting state.
    /// </summary>
    [Fact]
    public void The_projection_of_an_effector_is_the_drawn_surface_at_its_x_and_z()
    {
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 0f });
        var sea = Sea(world, waves: true);
        var raft = Float(world, sea, new Vector3(-2, 0, 5));
        raft.GetComponent<Rigidbody>()!.isKinematic = true;
        // One step per frame ties the physics time to the drawing time. Otherwise the projection
        // would come from a slightly earlier wave than the one sampled below, and four decimals
        // would not match.
        world.Runner.FrameTime = 0.02f;
        world.Frames(10);
        // A whole number of steps per frame: the last step ran at this frame's time.
        Vector3 e = raft.effectors[2].Position;
        Assert.Equal(sea.Height + sea.GetWaveDisplacement(e).Y, raft.EffectorProjections[2].Y, 4);
    }

    /// <summary>
    /// Four effectors give four shapes outside play. In play each gives three, in the order
    /// effector, surface point, connecting line, which makes twelve and fixes what the first three
    /// indices mean.
    /// </summary>
    [Fact]
    public void The_gizmos_show_effectors_and_in_play_their_surface_points()
    {
        using var world = new GameWorld(new WorldOptions { IslandHalfSize = 0f });
        var sea = Sea(world, waves: false);
        var raft = Float(world, sea, new Vector3(0, -0.35f, 0));
        raft.GetComponent<Rigidbody>()!.isKinematic = true;
        world.Frames(1);
        var authored = Gizmos.Collect(world.Scene, playing: false).Shapes;
        Assert.Equal(4, authored.Count);
        Assert.All(authored, s => Assert.Equal(new Color(0.2f, 0.92f, 0.51f), s.Color));

        var playing = Gizmos.Collect(world.Scene).Shapes;
        Assert.Equal(12, playing.Count);
        // The raft is at −0.35, level with the surface, so its effectors, 0.2 lower, are at −0.55
        // and count as submerged.
        Assert.Equal(new Color(0.92f, 0.25f, 0.2f), playing[0].Color); // under water: red
        Assert.Equal(new Color(0.97f, 0.79f, 0.26f), playing[1].Color);
        Assert.Equal(-0.35f, playing[1].A.Y, 4);
        Assert.Equal(GizmoKind.Line, playing[2].Kind);
        Assert.Equal(new Color(0.2f, 0.67f, 0.92f), playing[2].Color);
        Assert.Equal(0.06f, playing[0].B.X);
    }
}
