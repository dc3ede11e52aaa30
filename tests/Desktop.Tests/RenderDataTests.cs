/*
 * Checks the data prepared for drawing without opening a window: camera projection, packed
 * instance matrices, gathered batches, the sea grid, blob shadows and worker threads. Most tests
 * build a small scene, step it with a SceneRunner so that time and physics move, call
 * FrameGather.Collect and read the batches, unpacking instances to get pose and colour back.
 * Collect carries state from one call to the next, such as kept batches and shadow heights, so how
 * often it is called matters as much as what the scene holds. Tests on cost count allocations,
 * rays and rebuilds instead of measuring time.
 */
using System.Numerics;
using Tideworks.Desktop.Render;
using Tideworks.Engine;

namespace Tideworks.Desktop.Tests;

/// <summary>
/// Pins down the screen conventions: x grows to the right, y grows downwards, depth grows away from
/// the camera, and the results match those of the engine's own camera.
/// </summary>
public class ViewCameraTests
{
    /// <summary>A camera behind the player (at -z, raised), looking at it, as the follow camera holds it.</summary>
    private static ViewCamera Behind(Vector3 player) =>
        new(player + new Vector3(0, 8, -10), Space.LookRotation(new Vector3(0, -8, 10)), 50f, 0.1f, 500f, 1280, 720);

    [Fact]
    public void The_left_handed_world_shows_unmirrored_right_is_right_and_forward_runs_away()
    {
        var view = Behind(Vector3.Zero);
        Vector2 centre = view.WorldToScreen(Vector3.Zero, out float d0, out bool front);
        Assert.True(front);
        // The camera looks straight at the origin, so it lands in the middle of the 1280 pixel
        // width, at 640, give or take one pixel.
        Assert.InRange(centre.X, 639f, 641f);

        Vector2 right = view.WorldToScreen(new Vector3(2, 0, 0));
        Assert.True(right.X > centre.X + 50, $"+x at {right}, player at {centre}");
        // Zero decimals: the heights need only agree once rounded to whole pixels.
        Assert.Equal(centre.Y, right.Y, 0);

        Vector2 ahead = view.WorldToScreen(new Vector3(0, 0, 5), out float d1, out _);
        Assert.True(ahead.Y < centre.Y - 20, "+z should sit higher on screen: farther away");
        Assert.True(d1 > d0, "+z should be deeper");
        Assert.InRange(ahead.X, 639f, 641f);

        Vector2 up = view.WorldToScreen(new Vector3(0, 2, 0));
        Assert.True(up.Y < centre.Y);
    }

    [Fact]
    public void Points_behind_the_camera_are_flagged_and_pixels_per_unit_match_the_projection()
    {
        var view = Behind(Vector3.Zero);
        // From the camera at (0, 8, -10) this point lies along (0, 2, -10). Its dot product with
        // the view direction (0, -8, 10) is -16 - 100 = -116, so it is behind.
        view.WorldToScreen(new Vector3(0, 10, -20), out _, out bool front);
        Assert.False(front);

        // One unit to the right at the player's depth spans PixelsPerUnit pixels (the screen plane is close to it).
        var straight = new ViewCamera(new Vector3(0, 0, -10), Quaternion.Identity, 60f, 0.1f, 100f, 800, 600);
        Vector2 a = straight.WorldToScreen(Vector3.Zero, out float depth, out _);
        Vector2 b = straight.WorldToScreen(Vector3.UnitX);
        Assert.Equal(10f, depth, 3);
        Assert.Equal(straight.PixelsPerUnit(depth), b.X - a.X, 2);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, 1f, 4f)]
    [InlineData(-6f, 0.5f, 9f)]
    [InlineData(2f, -1f, -3f)]
    public void The_drawn_picture_agrees_with_the_engine_camera_projection(float x, float y, float z)
    {
        foreach (bool ortho in new[] { false, true }) Agrees(new Vector3(x, y, z), ortho);
    }

    private static void Agrees(Vector3 p, bool ortho)
    {
        // The engine camera projects onto the screen size held by the services, so it must be the
        // 1280 by 720 given to the view below, or the pixels could not agree.
        var scene = new Scene(services: new EngineServices { ScreenWidth = 1280, ScreenHeight = 720 });
        var o = new SceneObject("Cam");
        o.Transform.LocalPosition = new Vector3(1, 8, -10);
        o.Transform.LocalRotation = Space.Euler(28, 10, 0);
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.orthographic = ortho;
        cam.orthographicSize = 6f;
        scene.Add(o);
        // The last argument picks the projection: zero gives perspective, and a size above zero
        // gives an orthographic view of that size.
        var view = new ViewCamera(o.Transform.Position, o.Transform.Rotation, cam.fieldOfView, cam.nearClip, cam.farClip, 1280, 720,
            ortho ? cam.orthographicSize : 0f);
        Vector2 drawn = view.WorldToScreen(p, out float depth, out _);
        Vector3 engine = cam.WorldToScreenPoint(p);
        Assert.Equal(engine.X, drawn.X, 1);
        Assert.Equal(engine.Y, drawn.Y, 1);
        Assert.Equal(engine.Z, depth, 3);
    }

    [Fact]
    public void The_view_is_a_mirror_its_determinant_is_negative()
    {
        var view = Behind(Vector3.Zero);
        // A pure rotation and translation has determinant +1. One mirrored axis turns the sign,
        // and that is how the left-handed world comes out unmirrored on the screen.
        Assert.True(view.View.GetDeterminant() < 0f);
    }
}

public class InstancePackingTests
{
    [Fact]
    public void Colour_and_lit_flag_ride_in_the_spare_row_and_come_back_with_the_pose()
    {
        // Uneven scale, a turn about three axes and a translation together, so swapped rows and
        // columns or a lost axis would show in the comparison.
        var world = Matrix4x4.CreateScale(1, 2, 3) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(4, 5, 6);
        var packed = InstancePacking.Pack(world, new Color(0.1f, 0.2f, 0.3f, 0.4f), lit: false);
        // raylib layout: the translation sits in the fourth column, the colour in the fourth row.
        Assert.Equal((4f, 5f, 6f), (packed.M14, packed.M24, packed.M34));
        Assert.Equal((0.1f, 0.2f, 0.3f), (packed.M41, packed.M42, packed.M43));
        var (w, c, lit) = InstancePacking.Unpack(packed);
        Assert.False(lit);
        // Alpha is checked with the lit flag off and the flag again with it on, so neither value
        // may disturb the other on the way through.
        Assert.Equal(0.4f, c.A, 5);
        Assert.True(Matrix4x4Equal(world, w));
        Assert.True(InstancePacking.Unpack(InstancePacking.Pack(world, Color.White, lit: true)).Lit);
    }

    /// <summary>
    /// Compares element by element with an absolute tolerance of 0.00001, since packing and
    /// unpacking need not keep the last bit.
    /// </summary>
    private static bool Matrix4x4Equal(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-5f) return false;
        return true;
    }
}

public class FrameGatherTests
{
    /// <summary>
    /// Without a parent the object becomes a root of the scene. With one it enters through the
    /// parent and keeps its position as a local one, so it must not be added a second time.
    /// </summary>
    private static SceneObject Piece(Scene scene, MeshShape shape, Color color, Vector3 at, Transform? parent = null)
    {
        var o = new SceneObject(shape.ToString());
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.color = color;
        if (parent is null) scene.Add(o); else o.Transform.SetParent(parent, false);
        return o;
    }

    [Fact]
    public void Pieces_batch_per_shape_whatever_their_colours_and_hidden_ones_are_left_out()
    {
        var scene = new Scene();
        var red = new Color(1, 0, 0);
        var blue = new Color(0, 0, 1);
        for (int i = 0; i < 5; i++) Piece(scene, MeshShape.Box, i % 2 == 0 ? red : blue, new Vector3(i, 0, 0));
        Piece(scene, MeshShape.Sphere, red, Vector3.Zero);
        // Four more boxes follow the five: an inactive one, one with its renderer off, one under
        // an inactive parent and a see-through one. The first three must vanish and the last goes
        // to the transparent batch.
        Piece(scene, MeshShape.Box, red, Vector3.Zero).SetActive(false);
        Piece(scene, MeshShape.Box, red, Vector3.Zero).GetComponent<MeshRenderer>()!.Enabled = false;
        var parent = new SceneObject("Parent");
        scene.Add(parent);
        Piece(scene, MeshShape.Box, red, Vector3.Zero, parent.Transform);
        parent.SetActive(false);
        Piece(scene, MeshShape.Box, new Color(0, 1, 0, 0.5f), Vector3.Zero);

        var g = new FrameGather();
        g.Collect(scene);
        Assert.Equal(5, g.Opaque[(int)MeshShape.Box].Count);
        Assert.Equal(1, g.Opaque[(int)MeshShape.Sphere].Count);
        Assert.Equal(1, g.Transparent[(int)MeshShape.Box].Count);
        var colours = new HashSet<Color>();
        // Set equality needs the colours to come back exactly. They do because the channels used
        // here are 0 or 1.
        for (int i = 0; i < 5; i++) colours.Add(InstancePacking.Unpack(g.Opaque[(int)MeshShape.Box].Items[i]).Color);
        Assert.Equal(new HashSet<Color> { red, blue }, colours);

        // The next frame starts over rather than adding up.
        g.Collect(scene);
        Assert.Equal(5, g.Opaque[(int)MeshShape.Box].Count);
    }

    [Fact]
    public void Size_offset_material_colour_and_blend_stretch_shape_the_instance()
    {
        var scene = new Scene();
        var o = new SceneObject("P");
        o.Transform.LocalPosition = new Vector3(10, 0, 0);
        o.Transform.LocalRotation = Space.Euler(0, 90, 0);
        // Size, offset, stretch and colour are set together, so the checks also show in which
        // order they are applied: size and stretch along the object's own axes, then the offset,
        // then its turn and position.
        var r = o.AddComponent<SkinnedMeshRenderer>();
        r.shape = MeshShape.Cylinder;
        r.size = new Vector3(2, 4, 2);
        r.offset = new Vector3(0, 0, 1);
        r.blendStretch = 0.5f;
        r.SetBlendShapeWeight(0, 100);
        r.Material.Color = new Color(0.2f, 0.4f, 0.6f);
        scene.Add(o);

        var g = new FrameGather();
        g.Collect(scene);
        var (world, color, _) = InstancePacking.Unpack(g.Opaque[(int)MeshShape.Cylinder].Items[0]);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), color);
        // The offset is in the object's frame: local +z turned 90° about y is world +x.
        Vector3 centre = Vector3.Transform(Vector3.Zero, world);
        // The object's x of 10 plus the turned offset of 1.
        Assert.Equal(11f, centre.X, 4);
        // Local x is stretched by 1 + 100% * 0.5 on top of its size of 2; after the turn it runs along world -z.
        Vector3 edge = Vector3.Transform(new Vector3(0.5f, 0, 0), world) - centre;
        // The unit mesh reaches 0.5 from its centre: 0.5 * 2 * 1.5 = 1.5.
        Assert.Equal(1.5f, edge.Length(), 4);
        // Measured from end to end of the unit mesh, so it equals the height of 4. The stretch
        // leaves this axis alone.
        Assert.Equal(4f, (Vector3.Transform(new Vector3(0, 0.5f, 0), world) - Vector3.Transform(new Vector3(0, -0.5f, 0), world)).Length(), 4);
    }

    [Fact]
    public void A_playing_particle_effect_draws_its_count_fading_and_a_finished_one_draws_nothing()
    {
        var scene = new Scene();
        var o = new SceneObject("Burst");
        var fx = o.AddComponent<ParticleEffect>();
        fx.count = 9;
        fx.duration = 1f;
        fx.shape = MeshShape.Box;
        scene.Add(o);
        var runner = new SceneRunner(scene, 0.1f);
        // One frame runs before Play, so the effect is already part of a running scene when it is
        // started.
        runner.Frame();
        fx.Play();
        var g = new FrameGather();
        runner.Frame();
        runner.Frame();
        g.Collect(scene);
        var batch = g.Transparent[(int)MeshShape.Box];
        Assert.Equal(9, batch.Count);
        float alpha = InstancePacking.Unpack(batch.Items[0]).Color.A;
        // Two frames of 0.1 s into a duration of 1 s, so the particles should be neither fully
        // opaque nor gone. The wide range leaves the fade curve free.
        Assert.InRange(alpha, 0.05f, 0.95f);
        // Brings the effect to about 1.4 s, past its duration, so the next gather must drop the
        // particles it drew before.
        runner.Seconds(1.2f);
        g.Collect(scene);
        Assert.Equal(0, g.Transparent[(int)MeshShape.Box].Count);
    }

    /// <summary>
    /// The first two cameras each fail one condition, disabled or not main. The third sets neither
    /// flag, so the test also relies on a new camera being enabled and main.
    /// </summary>
    [Fact]
    public void The_main_camera_is_the_first_enabled_main_one()
    {
        var scene = new Scene();
        var off = new SceneObject("Off");
        off.AddComponent<Camera>().Enabled = false;
        scene.Add(off);
        var ui = new SceneObject("UiCam");
        ui.AddComponent<Camera>().isMain = false;
        scene.Add(ui);
        var main = new SceneObject("Main");
        main.AddComponent<Camera>();
        scene.Add(main);
        var g = new FrameGather();
        g.Collect(scene);
        Assert.Same(main, g.MainCamera!.SceneObject);
    }
}

public class WaterGridTests
{
    [Fact]
    public void The_drawn_sea_is_the_wave_function_of_the_surface_at_scene_time()
    {
        var scene = new Scene();
        var o = new SceneObject("Sea");
        o.Transform.LocalPosition = new Vector3(3, -0.5f, 2);
        var w = o.AddComponent<WaterSurface>();
        w.Extent = 50f;
        scene.Add(o);
        // Lets scene time run on from zero, so a grid that ignored the time would not match.
        new SceneRunner(scene, 0.25f).Frames(7);

        var grid = new WaterGrid();
        // Takes the scene's present time because the expected values come from the surface in the
        // same scene. A scene frame between this call and the comparison would pull the two apart.
        grid.Update(w, scene.Time.TimeSinceStart);
        // Two opposite corners, the middle and one point off the diagonal, which would expose
        // swapped indices.
        foreach (var (i, j) in new[] { (0, 0), (64, 64), (10, 100), (128, 128) })
        {
            Vector3 rest = WaterGrid.RestPoint(w, i, j);
            Vector3 expected = rest + w.GetWaveDisplacement(rest);
            Assert.True(Vector3.Distance(expected, grid.Vertex(i, j)) < 1e-4f, $"({i},{j})");
        }
        // The grid covers the surface's extent around its object and is finest at its centre.
        Assert.Equal(-47f, WaterGrid.RestPoint(w, 0, 0).X, 3);
        Assert.Equal(52f, WaterGrid.RestPoint(w, 128, 128).Z, 3);
        float centreCell = WaterGrid.RestPoint(w, 65, 64).X - WaterGrid.RestPoint(w, 64, 64).X;
        float edgeCell = WaterGrid.RestPoint(w, 128, 64).X - WaterGrid.RestPoint(w, 127, 64).X;
        // Even cells would be 100 / 128 = 0.78 wide everywhere. Here the outermost must be more
        // than three times as wide as the one at the centre.
        Assert.True(edgeCell > 3 * centreCell);
    }
}

public class SteadyFrameAllocationTests
{
    [Fact]
    public void Gathering_a_frame_and_moving_the_sea_allocate_nothing_once_warm()
    {
        var scene = Tideworks.Desktop.App.RenderBench.BuildField(300);
        var fxObj = new SceneObject("Burst");
        var fx = fxObj.AddComponent<ParticleEffect>();
        fx.count = 20;
        // Long enough for the effect to keep playing through the test, so its particles are part
        // of what is measured.
        fx.duration = 100f;
        scene.Add(fxObj);
        var seaObj = new SceneObject("Sea");
        var sea = seaObj.AddComponent<WaterSurface>();
        scene.Add(seaObj);
        var runner = new SceneRunner(scene);
        runner.Frame();
        fx.Play();

        var gather = new FrameGather();
        var grid = new WaterGrid();
        // Warm-up: buffers grow to their size and code is compiled here, so neither shows in the
        // count that follows.
        for (int i = 0; i < 3; i++) { runner.Frame(); gather.Collect(scene); grid.Update(sea, scene.Time.TimeSinceStart); }

        // Counts the bytes allocated by this thread alone, so other tests running at the same time
        // do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The scene is not stepped in this loop. Its own allocations would otherwise be charged to
        // the gather and the grid.
        for (int i = 0; i < 10; i++)
        {
            gather.Collect(scene);
            grid.Update(sea, i * 0.1f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Adds up the moving batches alone, so it holds only as long as the 13 gathers so far are
        // too few to shift renderers into the kept batches.
        Assert.Equal(300 + 1, gather.Opaque[(int)MeshShape.Box].Count + gather.Opaque[(int)MeshShape.Sphere].Count + gather.Opaque[(int)MeshShape.Pyramid].Count + gather.Opaque[(int)MeshShape.Plane].Count);
        // The shape is not set on the effect, so its particles turn up under the default, the
        // sphere.
        Assert.Equal(20, gather.Transparent[(int)MeshShape.Sphere].Count);
    }

    [Fact]
    public void Gathering_on_worker_threads_allocates_nothing_on_any_of_them_once_warm()
    {
        var scene = Tideworks.Desktop.App.RenderBench.BuildField(600);
        var runner = new SceneRunner(scene);
        var pool = new GatherWorkers(3);
        // A threshold of zero sends a scene of any size to the workers.
        var gather = new FrameGather { MinParallelRenderers = 0, Workers = pool };
        // Runs past the point where still renderers move into the kept batches, so building those
        // batches falls in the warm-up.
        for (int i = 0; i < FrameGather.StillFrames + 5; i++) { runner.Frame(); gather.Collect(scene); }

        long mine = 0;
        long workers = pool.WorkerAllocatedBytes;
        for (int i = 0; i < 20; i++)
        {
            runner.Frame();
            // Read after the scene's frame and again after Collect, so the caller is charged for
            // the gather and not for the scene step.
            long before = GC.GetAllocatedBytesForCurrentThread();
            gather.Collect(scene);
            mine += GC.GetAllocatedBytesForCurrentThread() - before;
            // Without this check a gather that stayed on the calling thread would pass, as idle
            // workers allocate nothing.
            Assert.True(gather.RanParallel);
        }
        Assert.Equal(0, mine);
        Assert.Equal(0, pool.WorkerAllocatedBytes - workers);
    }
}

public class BlobShadowTests
{
    [Fact]
    public void A_falling_body_gets_a_shadow_on_the_ground_below_it_and_kinematic_or_bare_objects_get_none()
    {
        var scene = new Scene();
        var ground = new SceneObject("Ground");
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        // A box one unit high centred at -0.5, so its top is at y 0, where the shadow is expected.
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        scene.Add(ground);

        // The two bodies differ only in place and in the kinematic flag, so that flag alone
        // decides which one gets a shadow.
        SceneObject Body(string name, Vector3 at, bool kinematic)
        {
            var o = new SceneObject(name);
            o.Transform.LocalPosition = at;
            o.AddComponent<MeshRenderer>();
            var rb = o.AddComponent<Rigidbody>();
            rb.isKinematic = kinematic;
            o.AddComponent<BoxCollider>();
            scene.Add(o);
            return o;
        }
        Body("Falling", new Vector3(2, 3, 1), kinematic: false);
        Body("Belt", new Vector3(-5, 0.5f, 0), kinematic: true);
        var bare = new SceneObject("Decoration");
        bare.Transform.LocalPosition = new Vector3(6, 2, 0);
        bare.AddComponent<MeshRenderer>();
        scene.Add(bare);
        new SceneRunner(scene).Frame();

        var g = new FrameGather();
        g.Collect(scene);
        Assert.Equal(1, g.Shadows);
        // A shadow is an unlit, see-through instance in the cylinder batch, so the usual batches
        // carry it and no list of its own is needed.
        var (world, color, lit) = InstancePacking.Unpack(g.Transparent[(int)MeshShape.Cylinder].Items[0]);
        Vector3 at = Vector3.Transform(Vector3.Zero, world);
        Assert.False(lit);
        Assert.InRange(color.A, 0.05f, 0.5f);
        Assert.Equal(2f, at.X, 1);
        Assert.Equal(1f, at.Z, 1);
        // Slightly above the ground rather than below it, where the ground would hide it.
        Assert.InRange(at.Y, 0f, 0.1f);

        g.BlobShadows = false;
        g.Collect(scene);
        Assert.Equal(0, g.Shadows);
    }
}

/// <summary>
/// Tests what a gather carries over from earlier frames: batches of renderers that stood still and
/// the ground height found for each shadow.
/// </summary>
public class KeptInstanceTests
{
    private static MeshRenderer Piece(Scene scene, Vector3 at, MeshShape shape = MeshShape.Box)
    {
        var o = new SceneObject("Piece");
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        scene.Add(o);
        return r;
    }

    /// <summary>
    /// Gathers without stepping the scene, so nothing moves between the calls and the still count
    /// of each renderer simply grows.
    /// </summary>
    private static void Frames(FrameGather g, Scene scene, int n)
    {
        for (int i = 0; i < n; i++) g.Collect(scene);
    }

    /// <summary>
    /// Renderers that stand still join the kept batches after a while and are not rebuilt; one that
    /// moves, turns see-through or goes away leaves them at once, and what is drawn is always the
    /// renderer's present pose.
    /// </summary>
    [Fact]
    public void Still_renderers_are_kept_and_rebuilt_only_when_one_changes()
    {
        var scene = new Scene();
        var pieces = new List<MeshRenderer>();
        for (int i = 0; i < 40; i++) pieces.Add(Piece(scene, new Vector3(i * 20f, 0, 0)));
        var g = new FrameGather();
        Frames(g, scene, 1);
        Assert.Equal(40, g.Opaque[(int)MeshShape.Box].Count);
        // One gather beyond the waiting time moves the pieces out of the per-frame batch, which is
        // then empty.
        Frames(g, scene, FrameGather.StillFrames + 1);
        Assert.Equal(0, g.Opaque[(int)MeshShape.Box].Count);
        Assert.Equal(40, g.Static[(int)MeshShape.Box].Count);
        // Pieces 20 apart fall into cells of their own (16 units): one run per cell.
        Assert.Equal(40, g.StaticCells[(int)MeshShape.Box].Count);
        // The version stands for a rebuild of the kept batches, so an unchanged number over five
        // more frames shows that they were left alone.
        int version = g.StaticVersion;
        Frames(g, scene, 5);
        Assert.Equal(version, g.StaticVersion);

        // Three ways to leave the kept batches: piece 3 moves and becomes a moving instance, piece
        // 5 turns see-through, and piece 7 is destroyed. That leaves 40 - 3 = 37 kept.
        pieces[3].Transform.Position = new Vector3(3, 7, 3);
        pieces[5].Material.Color = new Color(1, 0, 0, 0.5f);
        scene.Destroy(pieces[7].SceneObject);
        new SceneRunner(scene).Frame();
        Frames(g, scene, 1);
        Assert.NotEqual(version, g.StaticVersion);
        Assert.Equal(37, g.Static[(int)MeshShape.Box].Count);
        Assert.Equal(1, g.Opaque[(int)MeshShape.Box].Count);
        Assert.Equal(1, g.Transparent[(int)MeshShape.Box].Count);
        var moved = InstancePacking.Unpack(g.Opaque[(int)MeshShape.Box].Items[0]).World;
        Assert.Equal(new Vector3(3, 7, 3), moved.Translation);
        // OpaqueCount takes in kept and moving instances, 37 + 1, and the see-through piece makes
        // 39. The destroyed one is the one missing from 40.
        Assert.Equal(39, g.OpaqueCount(MeshShape.Box) + g.Transparent[(int)MeshShape.Box].Count);

        // Without caching every renderer is packed every frame, into the moving batches.
        g.Caching = false;
        Frames(g, scene, FrameGather.StillFrames + 1);
        // The 39 pieces left, less the see-through one. The kept batch must empty at the same
        // time, or the pieces would be drawn twice.
        Assert.Equal(38, g.Opaque[(int)MeshShape.Box].Count);
        Assert.Equal(0, g.Static[(int)MeshShape.Box].Count);
    }

    /// <summary>
    /// A body at rest keeps its shadow without a ray; a falling one's shadow follows it down onto the
    /// ground height its first ray found, darkening, without more rays; one moved across the ground
    /// casts a new ray where it went.
    /// </summary>
    [Fact]
    public void Shadows_cost_a_ray_only_when_a_body_moved_across_the_ground()
    {
        var scene = new Scene();
        var ground = new SceneObject("Ground");
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        scene.Add(ground);
        var step = new SceneObject("Step");
        // Its top is at 0.5 + 0.5 = 1 and it covers x from 8 to 12, clear of both bodies until one
        // is moved there.
        step.Transform.LocalPosition = new Vector3(10, 0.5f, 0);
        step.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
        scene.Add(step);
        Rigidbody Body(Vector3 at)
        {
            var o = new SceneObject("Body");
            o.Transform.LocalPosition = at;
            o.AddComponent<MeshRenderer>();
            o.AddComponent<BoxCollider>();
            var rb = o.AddComponent<Rigidbody>();
            scene.Add(o);
            return rb;
        }
        Body(new Vector3(-3, 0.5f, 0));
        var falling = Body(new Vector3(3, 4, 0));
        var runner = new SceneRunner(scene, 0.02f); // one physics step a frame
        runner.Frame();
        var g = new FrameGather();
        g.Collect(scene);
        // The first gather knows no ground height yet, so each of the two bodies costs one ray.
        Assert.Equal(2, g.ShadowRays);
        // Reads the second shadow, which belongs to the falling body because shadows follow the
        // order in which the bodies were added.
        float Alpha() => InstancePacking.Unpack(g.Transparent[(int)MeshShape.Cylinder].Items[1]).Color.A;
        float first = Alpha();
        // 20 frames of 0.02 s, so the body falls for 0.4 s and comes closer to the ground.
        for (int i = 0; i < 20; i++)
        {
            runner.Frame();
            g.Collect(scene);
            Assert.Equal(0, g.ShadowRays);
            Assert.Equal(2, g.Shadows);
        }
        Assert.True(Alpha() > first + 0.03f, $"shadow alpha {first} → {Alpha()} as the body fell");
        // Time to land. The shadow stays under x 3 at ground level, still from the height found at
        // the start.
        runner.Seconds(3f);
        g.Collect(scene);
        Assert.Equal(0, g.ShadowRays);
        var shadow = InstancePacking.Unpack(g.Transparent[(int)MeshShape.Cylinder].Items[1]).World.Translation;
        Assert.Equal(3f, shadow.X, 1);
        Assert.InRange(shadow.Y, 0f, 0.1f);

        // Moved over the step: a new ray finds the step's top.
        falling.Position = new Vector3(10, 1.5f, 0);
        runner.Frame();
        g.Collect(scene);
        // One ray and not two: the body that stayed at rest keeps the height it has.
        Assert.Equal(1, g.ShadowRays);
        shadow = InstancePacking.Unpack(g.Transparent[(int)MeshShape.Cylinder].Items[1]).World.Translation;
        Assert.InRange(shadow.Y, 1f, 1.1f);
    }

    [Fact]
    public void The_frustum_keeps_what_the_camera_sees_and_drops_what_lies_behind_or_beside_it()
    {
        // Stands 10 up and 20 back and looks at the origin, so the first sphere below lies in the
        // middle of the view.
        var view = new ViewCamera(new Vector3(0, 10, -20), Space.LookRotation(new Vector3(0, -10, 20)), 60f, 0.1f, 200f, 1280, 720);
        var f = new Frustum(view.ViewProjection);
        Assert.True(f.Sphere(Vector3.Zero, 0.5f));
        Assert.False(f.Sphere(new Vector3(0, 10, -40), 0.5f)); // behind the camera
        Assert.False(f.Sphere(new Vector3(200, 0, 0), 0.5f)); // far off to the side
        // The centre is 0.2 behind the eye but the radius is 1, so part of the sphere reaches into
        // the view and it must be kept.
        Assert.True(f.Sphere(new Vector3(0, 10, -20.2f), 1f)); // around the eye
        // Its corners lie far out on both sides while its middle crosses the view. A test that
        // looked only for corners inside would drop it.
        Assert.True(f.Box(new Vector3(-100, -1, -1), new Vector3(100, 1, 1)));
        Assert.False(f.Box(new Vector3(150, -1, -1), new Vector3(160, 1, 1)));
        // Mirrored x (left-handed world): a point on the camera's right shows on the screen's right.
        Assert.True(view.WorldToScreen(new Vector3(5, 0, 0)).X > 640);
    }
}

public class GatherPartTests
{
    /// <summary>Every batch of a frame, instance by instance, with the counts, for comparing two gathers.</summary>
    private static List<string> Snapshot(FrameGather g)
    {
        var lines = new List<string> { $"renderers {g.Renderers} shadows {g.Shadows} rays {g.ShadowRays} camera {g.MainCamera?.SceneObject.Name}" };
        for (int s = 0; s < FrameGather.ShapeCount; s++)
        {
            foreach (var (name, batch) in new[] { ("opaque", g.Opaque[s]), ("clear", g.Transparent[s]), ("kept", g.Static[s]) })
                for (int i = 0; i < batch.Count; i++) lines.Add($"{name} {s} {i} {batch.Items[i]}");
        }
        return lines;
    }

    /// <summary>
    /// Falling and resting bodies with shadows, nested and see-through pieces, a particle effect, a
    /// camera, some roots destroyed and others added between frames: gathered on worker threads, the
    /// frames are the same as on one thread, instance for instance and in the same order.
    /// </summary>
    [Fact]
    public void Parts_on_worker_threads_gather_the_same_frame_as_one_thread()
    {
        var scene = new Scene(seed: 3);
        var ground = new SceneObject("Ground");
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        scene.Add(ground);
        var cam = new SceneObject("Cam");
        cam.AddComponent<Camera>();
        var objects = new List<SceneObject>();
        // Lays out 20 pieces a row, 3 apart, at three heights. Even ones have bodies and so
        // shadows, each seventh is see-through and each tenth has a child, so a run of roots mixes
        // the kinds.
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject("P" + i);
            o.Transform.LocalPosition = new Vector3(i % 20 * 3f, 0.5f + (i % 3) * 2f, i / 20 * 3f);
            o.Transform.LocalRotation = Space.Euler(0, i * 7, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.shape = (MeshShape)(i % FrameGather.ShapeCount);
            r.color = new Color(i % 5 / 5f, 0.5f, 0.3f, i % 7 == 0 ? 0.5f : 1f);
            if (i % 2 == 0)
            {
                o.AddComponent<BoxCollider>();
                o.AddComponent<Rigidbody>();
            }
            if (i % 10 == 0)
            {
                var child = new SceneObject("C" + i);
                child.Transform.LocalPosition = new Vector3(0, 1, 0);
                child.AddComponent<MeshRenderer>().shape = MeshShape.Sphere;
                child.Transform.SetParent(o.Transform, false);
            }
            scene.Add(o);
            objects.Add(o);
            // Puts the camera in the middle of the roots, so it has to be found there and not just
            // at the start of the list.
            if (i == 150) scene.Add(cam);
        }
        var fx = new SceneObject("Burst");
        var effect = fx.AddComponent<ParticleEffect>();
        effect.count = 7;
        effect.duration = 100f;
        scene.Add(fx);
        var runner = new SceneRunner(scene, 0.02f);
        runner.Frame();
        effect.Play();

        var pool = new GatherWorkers(3);
        var many = new FrameGather { MinParallelRenderers = 0, Workers = pool };
        // A threshold that no scene reaches keeps this gather on the calling thread, as the
        // reference for the other one.
        var one = new FrameGather { MinParallelRenderers = int.MaxValue };
        for (int f = 0; f < FrameGather.StillFrames + 20; f++)
        {
            runner.Frame();
            // Roots go at frames 10 and 12, 40 new ones come at 14, and a piece moves at 20. Each
            // change falls after the scene's frame and before the gathers, which have to cope with
            // it at once.
            if (f == 10) scene.Destroy(objects[0]);
            if (f == 12) { scene.Destroy(objects[77]); scene.Destroy(objects[78]); }
            if (f == 14)
            {
                for (int i = 0; i < 40; i++)
                {
                    var o = new SceneObject("N" + i);
                    o.Transform.LocalPosition = new Vector3(i, 4f, -5f);
                    o.AddComponent<MeshRenderer>();
                    o.AddComponent<BoxCollider>();
                    o.AddComponent<Rigidbody>();
                    scene.Add(o);
                }
            }
            if (f == 20) objects[200].Transform.Position += new Vector3(0.5f, 0, 0);
            // No scene frame runs between the two calls, so both see the same scene. Both are also
            // called on each frame, which keeps their still counts and shadow heights in step.
            many.Collect(scene);
            one.Collect(scene);
            // The first frame may run on one thread; from the second on the workers must take
            // part, or the comparison would prove nothing about them.
            Assert.True(many.RanParallel || f == 0, $"frame {f} ran on one thread");
            Assert.False(one.RanParallel);
            Assert.Equal(Snapshot(one), Snapshot(many));
            if (f == 0)
            {
                // Joined in root order: the opaque boxes come in the order their objects were added.
                var boxes = many.Opaque[(int)MeshShape.Box];
                float last = float.MinValue;
                for (int i = 0; i < boxes.Count; i++)
                {
                    var at = InstanceBounds.Centre(boxes.Items[i]);
                    // Turns a place in the grid into a rising number: piece 19 at x 57, z 0 gives
                    // 57, and piece 20 at x 0, z 3 gives 3000. Rounding z keeps a small deviation
                    // from being multiplied by 1000.
                    float order = MathF.Round(at.Z) * 1000f + at.X;
                    Assert.True(order > last, $"box {i} at {at} comes before the one at order {last}");
                    last = order;
                }
                // Guards against an order check that passes because there was hardly anything to
                // compare.
                Assert.True(boxes.Count > 20);
            }
        }
        Assert.Same(cam, many.MainCamera!.SceneObject);
        Assert.True(many.Static[(int)MeshShape.Box].Count > 0, "nothing was kept");
    }

    /// <summary>
    /// The parts find their runs of roots again when roots come and go, so a still renderer stays kept:
    /// destroying moving pieces before it or adding new ones after it does not rebuild the kept batches.
    /// </summary>
    [Fact]
    public void Still_renderers_stay_kept_as_other_roots_come_and_go()
    {
        var scene = new Scene();
        var moving = new List<SceneObject>();
        for (int i = 0; i < 400; i++)
        {
            var o = new SceneObject("P" + i);
            o.Transform.LocalPosition = new Vector3(i, 0, 0);
            o.AddComponent<MeshRenderer>();
            scene.Add(o);
            // One root in four moves, which makes 100 moving and 300 still, mixed so that removing
            // a moving one shifts the places of still ones behind it.
            if (i % 4 == 0) moving.Add(o);
        }
        var g = new FrameGather();
        // Nudges the moving pieces before each gather, so they never stand still long enough to be
        // kept. Destroyed ones are skipped.
        void Frame(int f)
        {
            foreach (var o in moving)
                if (!o.IsDestroyed) o.Transform.Position += new Vector3(0, 0.01f, 0);
            g.Collect(scene);
        }
        for (int f = 0; f < FrameGather.StillFrames + 2; f++) Frame(f);
        Assert.Equal(300, g.Static[(int)MeshShape.Box].Count);
        int version = g.StaticVersion;
        var runner = new SceneRunner(scene);
        for (int k = 0; k < 30; k++)
        {
            // One root goes from among the first and one is added at the end in each round, so the
            // total stays at 400 while the places in the list shift.
            scene.Destroy(moving[k]);
            var o = new SceneObject("New" + k);
            o.AddComponent<MeshRenderer>();
            scene.Add(o);
            runner.Frame();
            Frame(k);
        }
        // The same version, and not just the same count, shows that the kept batches were not
        // thrown away and built again.
        Assert.Equal(version, g.StaticVersion);
        Assert.Equal(300, g.Static[(int)MeshShape.Box].Count);
        // The new pieces stand still as well but count as moving here, so the waiting time has to
        // outlast the 30 gathers that the oldest of them gets.
        Assert.Equal(100 - 30 + 30, g.Opaque[(int)MeshShape.Box].Count);
    }

    /// <summary>
    /// A body sliding along the level top of a box (a belt) keeps its shadow on that top without new
    /// rays, however far it goes; past the box's edge a ray finds the floor below.
    /// </summary>
    [Fact]
    public void A_body_riding_a_box_top_keeps_its_shadow_there_without_rays_and_past_its_edge_casts_one()
    {
        var scene = new Scene();
        var floor = new SceneObject("Floor");
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        scene.Add(floor);
        var belt = new SceneObject("Belt");
        belt.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        // The belt's top is at y 1 and runs from x -10 to 10. The piece is 0.5 high with its
        // centre at 1.25, so its underside lies on that top.
        belt.AddComponent<BoxCollider>().size = new Vector3(20, 1, 2);
        scene.Add(belt);
        var piece = new SceneObject("Piece");
        piece.Transform.LocalPosition = new Vector3(-9, 1.25f, 0);
        piece.AddComponent<MeshRenderer>().size = new Vector3(0.5f, 0.5f, 0.5f);
        piece.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        var body = piece.AddComponent<Rigidbody>();
        body.isKinematic = false;
        scene.Add(piece);
        new SceneRunner(scene).Frame();

        var g = new FrameGather();
        float ShadowY() => InstancePacking.Unpack(g.Transparent[(int)MeshShape.Cylinder].Items[0]).World.Translation.Y;
        g.Collect(scene);
        Assert.Equal(1, g.ShadowRays);
        Assert.InRange(ShadowY(), 1f, 1.05f);
        int rays = 0;
        // 18 m along the belt in 2 cm steps, longer than the ray refresh: no ray.
        for (int i = 0; i < 900; i++)
        {
            // The transform is set by hand and the scene is not stepped, so gravity plays no part.
            // The last place is -9 + 899 * 0.02 = 8.98, still short of the edge at 10.
            piece.Transform.Position = new Vector3(-9 + i * 0.02f, 1.25f, 0);
            g.Collect(scene);
            rays += g.ShadowRays;
            Assert.Equal(1, g.Shadows);
            Assert.InRange(ShadowY(), 1f, 1.05f);
        }
        Assert.Equal(0, rays);
        // Off the end and on the floor: a ray finds the floor.
        piece.Transform.Position = new Vector3(12, 0.25f, 0);
        g.Collect(scene);
        Assert.Equal(1, g.ShadowRays);
        Assert.InRange(ShadowY(), 0f, 0.05f);

        // Back on the belt; then the belt goes: within the ray refresh time a ray finds the floor under it.
        piece.Transform.Position = new Vector3(0, 1.25f, 0);
        g.Collect(scene);
        Assert.InRange(ShadowY(), 1f, 1.05f);
        // The body itself does not move here, so nothing about it calls for a ray. Only the
        // periodic refresh can notice that the ground has gone.
        belt.SetActive(false);
        int frames = 0;
        while (ShadowY() > 0.5f && frames++ < FrameGather.ShadowRefreshFrames + 16) g.Collect(scene);
        Assert.InRange(ShadowY(), 0f, 0.05f);
    }

    /// <summary>A body whose ray finds no ground has no shadow: its kept place is left out, the others keep their order.</summary>
    [Fact]
    public void A_shadow_whose_ray_finds_nothing_leaves_no_instance()
    {
        var scene = new Scene();
        var ground = new SceneObject("Ground");
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
        scene.Add(ground);
        // The ground covers x from -5 to 5, so the body at 50 has nothing below it. It is added
        // between the other two so that the gap falls in the middle of the list.
        foreach (float x in new[] { -2f, 50f, 2f })
        {
            var o = new SceneObject("Body");
            o.Transform.LocalPosition = new Vector3(x, 0.5f, 0);
            o.AddComponent<MeshRenderer>();
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>();
            scene.Add(o);
        }
        new SceneRunner(scene).Frame();
        var g = new FrameGather();
        g.Collect(scene);
        Assert.Equal(3, g.ShadowRays);
        Assert.Equal(2, g.Shadows);
        var shadows = g.Transparent[(int)MeshShape.Cylinder];
        Assert.Equal(2, shadows.Count);
        Assert.Equal(-2f, InstancePacking.Unpack(shadows.Items[0]).World.Translation.X, 2);
        Assert.Equal(2f, InstancePacking.Unpack(shadows.Items[1]).World.Translation.X, 2);
        // Two shadows and three bodies: the one without a shadow is still drawn.
        Assert.Equal(2 + 3, g.InstanceCount);
    }

    /// <summary>A piece moving out of the view is culled by its packed bounds, and drawn again when it comes back.</summary>
    [Fact]
    public void A_moving_piece_leaves_the_view_and_comes_back_into_it()
    {
        var scene = new Scene();
        var o = new SceneObject("Piece");
        o.AddComponent<MeshRenderer>();
        scene.Add(o);
        var view = new ViewCamera(new Vector3(0, 10, -20), Space.LookRotation(new Vector3(0, -10, 20)), 60f, 0.1f, 200f, 1280, 720);
        var frustum = new Frustum(view.ViewProjection);
        var g = new FrameGather();
        // Gathers afresh and tests the bounds taken from the packed matrix, so the answer depends
        // on what would be drawn and not on the transform. The few calls made here leave the piece
        // in the moving batch.
        bool Seen()
        {
            g.Collect(scene);
            var m = g.Opaque[(int)MeshShape.Box].Items[0];
            return frustum.Sphere(InstanceBounds.Centre(m), InstanceBounds.Radius(m));
        }
        Assert.True(Seen());
        o.Transform.Position = new Vector3(300, 0, 0);
        Assert.False(Seen());
        o.Transform.Position = new Vector3(1, 0, 2);
        Assert.True(Seen());
        o.Transform.Rotation = Space.Euler(0, 45, 0);
        Assert.True(Seen());
        var (world, _, _) = InstancePacking.Unpack(g.Opaque[(int)MeshShape.Box].Items[0]);
        // The turn is drawn: the box's local +x now runs between world +x and +z.
        Vector3 axis = Vector3.TransformNormal(Vector3.UnitX, world);
        // At 45 degrees the unit axis splits evenly into 0.7071 along x and z. The signs are left
        // open.
        Assert.Equal(MathF.Sqrt(0.5f), MathF.Abs(axis.X), 3);
        Assert.Equal(MathF.Sqrt(0.5f), MathF.Abs(axis.Z), 3);
    }
}

public class GatherWorkersTests
{
    [Fact]
    public void Every_part_runs_once_across_the_threads_and_a_fault_reaches_the_caller()
    {
        var pool = new GatherWorkers(3);
        var counts = new int[64];
        var threads = new System.Collections.Concurrent.ConcurrentDictionary<int, bool>();
        Action<int> job = i =>
        {
            // Several threads may count at once, so the increment is atomic. A part that ran twice
            // or was skipped shows up as a wrong number in its own slot.
            Interlocked.Increment(ref counts[i]);
            threads[Environment.CurrentManagedThreadId] = true;
            // Keeps each part busy for a while. With parts that end at once, the calling thread
            // could finish them before a worker woke up, and the thread count below would fail.
            for (int k = 0; k < 20000; k++) Thread.SpinWait(1);
        };
        for (int run = 0; run < 20; run++) Assert.True(pool.TryRun(job, counts.Length));
        // The counts are not cleared between the 20 runs, so each part must have run exactly 20
        // times.
        Assert.All(counts, c => Assert.Equal(20, c));
        Assert.True(threads.Count > 1, "only the calling thread worked");

        // Assert.Throws wants this exact type, so the exception of the part has to arrive as it
        // was thrown and not wrapped in an AggregateException.
        var boom = Assert.Throws<InvalidOperationException>(() => pool.TryRun(i => { if (i == 5) throw new InvalidOperationException("failed at 5"); }, 16));
        Assert.Equal("failed at 5", boom.Message);
        // Still usable after a fault.
        Array.Clear(counts);
        Assert.True(pool.TryRun(job, counts.Length));
        Assert.All(counts, c => Assert.Equal(1, c));
        // With no worker threads TryRun answers false, which tells the caller that no parallel run
        // took place.
        Assert.False(new GatherWorkers(0).TryRun(job, 4));
    }
}
