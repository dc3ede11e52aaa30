/*
 * Pins down the camera's projection conventions and the way a CameraBrain drives the main camera
 * from competing FollowCameras. The projection tests build a lone camera with MakeCamera and
 * compare screen points, rays and matrices with values worked out by hand or with each other. The
 * follow tests build a Rig, change priorities, targets or enabled state, then step the
 * SceneRunner; the main camera's transform is read only after a frame has run. Expected blend
 * positions depend on the runner's 0.05 s step, so frame counts and blend times must change
 * together. The last test feeds invalid settings to the content check.
 */
using System.Numerics;

namespace Tideworks.Engine.Tests.Cameras;

public class CameraTests
{
    /// <summary>
    /// At 1280 by 720 the centre is (640, 360) and the aspect is 16:9; the pixel values expected
    /// below rest on this size.
    /// </summary>
    private static readonly Viewport Hd = new(1280, 720);

    private static Camera MakeCamera(Scene scene, Vector3 position, Vector3 euler, bool ortho = false)
    {
        var o = scene.CreateObject("Main Camera");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.orthographic = ortho;
        return cam;
    }

    public static TheoryData<Vector3, Vector3> Poses() => new()
    {
        { Vector3.Zero, Vector3.Zero },
        { new Vector3(0, 10, -9), new Vector3(48, 0, 0) },     // the follow camera's usual view: above and behind, looking down
        { new Vector3(3, 2, 1), new Vector3(0, 90, 0) },       // turned to look along +x
        { new Vector3(-5, 4, 7), new Vector3(20, 215, 10) },   // any pose, rolled too
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Right_is_right_and_up_is_up_on_screen(Vector3 position, Vector3 euler)
    {
        var cam = MakeCamera(new Scene("cam"), position, euler);
        var t = cam.Transform;
        // A point 10 units straight ahead must land on the centre pixel with depth 10, whatever
        // the pose. This shows that Z is distance along the view axis in world units, not a 0 to 1
        // depth.
        Vector3 ahead = t.Position + t.Forward * 10f;
        var centre = cam.WorldToScreenPoint(ahead, Hd);
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        // With the default field of view, 2 units at depth 10 is 2 / (10 × tan 25°) × 360, about
        // 154 pixels from the centre, so the 60 pixel margins leave room while still catching a
        // flipped axis. Screen Y grows downwards, so up means a smaller Y.
        Assert.True(cam.WorldToScreenPoint(ahead + t.Right * 2f, Hd).X > 700f);
        Assert.True(cam.WorldToScreenPoint(ahead - t.Right * 2f, Hd).X < 580f);
        Assert.True(cam.WorldToScreenPoint(ahead + t.Up * 2f, Hd).Y < 300f);
        Assert.True(cam.WorldToScreenPoint(ahead - t.Up * 2f, Hd).Y > 420f);
    }

    [Fact]
    public void In_the_default_view_world_plus_x_is_screen_right_and_plus_z_is_away()
    {
        // A camera with no rotation looks along +z with +x to its right (left-handed world).
        var cam = MakeCamera(new Scene("cam"), Vector3.Zero, Vector3.Zero);
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 5), Hd);
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 5), Hd);
        Assert.True(right.X > 640f && right.Z > 0f);
        Assert.True(up.Y < 360f);
        // The top edge of the frustum is the top row of pixels.
        float half = MathF.Tan(25f * Space.Deg2Rad) * 5f;
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, half, 5), Hd).Y, 2);
        // The field of view is vertical: at depth 5 the half height is about 2.33, and the half
        // width is that times 16/9, about 4.15, which lands on the right edge.
        Assert.Equal(1280f, cam.WorldToScreenPoint(new Vector3(half * 16f / 9f, 0, 5), Hd).X, 2);
    }

    [Theory]
    [InlineData(false, 1280, 720)]
    [InlineData(false, 800, 800)]
    [InlineData(true, 1280, 720)]
    [InlineData(true, 640, 1136)]
    public void World_to_screen_and_back_returns_the_point(bool ortho, int width, int height)
    {
        var cam = MakeCamera(new Scene("cam"), new Vector3(2, 8, -6), new Vector3(40, 15, 0), ortho);
        var vp = new Viewport(width, height);
        var points = new[] { new Vector3(0, 0, 0), new Vector3(3, 1, 4), new Vector3(-2, 0.5f, 10), new Vector3(6, -1, 2) };
        foreach (var p in points)
        {
            // s.Z carries the depth that ScreenToWorldPoint needs to undo the projection; X and Y
            // alone only give a ray.
            var s = cam.WorldToScreenPoint(p, vp);
            var back = cam.ScreenToWorldPoint(s, vp);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} -> {s} -> {back}");
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y), vp);
            var toPoint = p - ray.Origin;
            // The dot product is the distance along the ray only if its direction has unit length,
            // so the GetPoint check below also fails for an unnormalised direction.
            float along = Vector3.Dot(toPoint, ray.Direction);
            Assert.True(along > 0f);
            Assert.True(Vector3.Distance(ray.GetPoint(along), p) < 1e-3f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_matrices_agree_with_the_projection(bool ortho)
    {
        var cam = MakeCamera(new Scene("cam"), new Vector3(1, 6, -8), new Vector3(30, -20, 5), ortho);
        var vp = new Viewport(1024, 600);
        var vpMatrix = cam.GetViewProjectionMatrix(vp);
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(4, 2, 3), new Vector3(-3, 1, 9) })
        {
            // System.Numerics treats the vector as a row, so the matrix must hold view first, then
            // projection. The divide by W matters for perspective.
            var clip = Vector4.Transform(new Vector4(p, 1f), vpMatrix);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var expected = cam.WorldToScreenPoint(p, vp);
            Assert.Equal(expected.X, (ndc.X + 1f) * 0.5f * vp.Width, 1);
            // Normalised Y points up while screen Y points down, hence 1 - Y here against X + 1
            // above.
            Assert.Equal(expected.Y, (1f - ndc.Y) * 0.5f * vp.Height, 1);
            Assert.InRange(ndc.Z, 0f, 1f);
        }
        // View space keeps +z as forward: a point 3 units ahead must become (0, 0, 3), not (0, 0,
        // -3).
        var view = Vector3.Transform(cam.Transform.Position + cam.Transform.Forward * 3f, cam.ViewMatrix);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 3), view) < 1e-4f);
    }

    [Fact]
    public void A_point_behind_the_camera_has_a_negative_depth()
    {
        var cam = MakeCamera(new Scene("cam"), Vector3.Zero, Vector3.Zero);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -4), Hd).Z < 0f);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_flagged_main()
    {
        var scene = new Scene("cam");
        var ui = MakeCamera(scene, Vector3.Zero, Vector3.Zero);
        // The unflagged camera is created first, so taking the first camera found would fail. The
        // second one relies on isMain being true by default.
        ui.isMain = false;
        var main = MakeCamera(scene, Vector3.One, Vector3.Zero);
        Assert.Same(main, Camera.MainOf(scene));
        main.Enabled = false;
        // There is no fallback to the enabled but unflagged camera.
        Assert.Null(Camera.MainOf(scene));
    }

    // ---- follow cameras ----

    private sealed class Rig
    {
        public required Scene Scene;
        public required SceneRunner Run;
        public required Camera Main;
        public required CameraBrain Brain;
        public required FollowCamera Player, Focus;
        public required Transform PlayerTarget, FocusTarget;
    }

    private static Rig MakeRig(float focusBlend = 1f)
    {
        var scene = new Scene("follow");
        // Starts far from both follow poses, so a position that matches one of them can only come
        // from the brain.
        var main = MakeCamera(scene, new Vector3(100, 100, 100), Vector3.Zero);
        var brain = main.SceneObject.AddComponent<CameraBrain>();
        var player = scene.CreateObject("Player").Transform;
        var crate = scene.CreateObject("Crate").Transform;
        crate.Position = new Vector3(20, 0, 30);
        var follow = scene.CreateObject("Follow Cam").AddComponent<FollowCamera>();
        follow.Follow = player;
        follow.LookAt = player;
        follow.Priority = 10;
        // Created after the player camera, which decides ties in priority. It has no LookAt
        // target, so it keeps the 45 degree pitch set below, and its pose is (20, 0, 30) + (0, 6,
        // -6) = (20, 6, 24).
        var focus = scene.CreateObject("Focus Cam").AddComponent<FollowCamera>();
        focus.Follow = crate;
        focus.offset = new Vector3(0, 6, -6);
        focus.Transform.EulerAngles = new Vector3(45, 0, 0);
        focus.Priority = 5;
        focus.blendTime = focusBlend;
        // Each frame advances 0.05 s, so 20 frames make one second.
        return new Rig { Scene = scene, Run = new SceneRunner(scene, 0.05f), Main = main, Brain = brain, Player = follow, Focus = focus, PlayerTarget = player, FocusTarget = crate };
    }

    [Fact]
    public void The_first_live_camera_is_taken_at_once_and_followed()
    {
        var r = MakeRig();
        r.Run.Frame();
        Assert.Same(r.Player, r.Brain.LiveCamera);
        // With the player at the origin this is the follow camera's default offset. The first pick
        // must not blend in from (100, 100, 100).
        Assert.Equal(new Vector3(0, 10, -9), r.Main.Transform.Position);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -10, 9)), r.Main.Transform.Forward) < 1e-4f);
        r.PlayerTarget.Position = new Vector3(5, 0, 5);
        r.Run.Frame();
        Assert.Equal(new Vector3(5, 10, -4), r.Main.Transform.Position);
    }

    [Fact]
    public void A_higher_priority_takes_over_with_a_smooth_blend_and_hands_back()
    {
        var r = MakeRig(focusBlend: 1f);
        r.Run.Frame();
        var start = r.Main.Transform.Position;
        // The blend runs from (0, 10, -9) to (20, 6, 24), about 38.8 units, with its midpoint at
        // (10, 8, 7.5).
        var focusPose = r.FocusTarget.Position + r.Focus.offset;

        r.Focus.Priority = 15;
        r.Run.Frames(2); // 0.1 s of a 1 s blend: eased, so well under a tenth of the way
        Assert.Same(r.Focus, r.Brain.LiveCamera);
        Assert.True(r.Brain.IsBlending);
        float early = Vector3.Distance(start, r.Main.Transform.Position) / Vector3.Distance(start, focusPose);
        Assert.InRange(early, 0.001f, 0.1f);

        // The frame that switches cameras already counts towards the blend, so 2 + 8 frames give
        // exactly 0.5 s. The easing has to be symmetric for that to be the midpoint.
        r.Run.Frames(8); // 0.5 s: half way
        Assert.True(Vector3.Distance((start + focusPose) / 2, r.Main.Transform.Position) < 1e-3f);

        r.Run.Frames(10); // 1 s: there, with the focus camera's own rotation
        Assert.False(r.Brain.IsBlending);
        Assert.Equal(focusPose, r.Main.Transform.Position);
        Assert.True(Space.Angle(r.Main.Transform.Rotation, Space.Euler(45, 0, 0)) < 0.01f);

        r.Focus.Priority = 5; // hands back, blending with the player camera's blend time (0.8 s)
        r.Run.Frames(8);
        Assert.Same(r.Player, r.Brain.LiveCamera);
        Assert.True(r.Brain.IsBlending);
        // The incoming camera's blend time applies: 0.8 s is 16 frames, so the second set of 8
        // must end exactly on the player pose.
        r.Run.Frames(8);
        Assert.Equal(new Vector3(0, 10, -9), r.Main.Transform.Position);
    }

    [Fact]
    public void Among_equal_priorities_the_most_recently_enabled_is_live()
    {
        var r = MakeRig(focusBlend: 0f);
        r.Focus.Priority = 10;
        r.Run.Frame();
        Assert.Same(r.Focus, r.Brain.LiveCamera); // enabled after the player camera
        // Switching it off and on again makes it the latest enabled, which moves it ahead of the
        // focus camera at the same priority.
        r.Player.Enabled = false;
        r.Player.Enabled = true;
        r.Run.Frame();
        Assert.Same(r.Player, r.Brain.LiveCamera);
        // Deactivating the object takes its camera out of the running just as disabling the
        // component would.
        r.Player.SceneObject.SetActive(false);
        r.Run.Frame();
        Assert.Same(r.Focus, r.Brain.LiveCamera);
        Assert.Equal(r.FocusTarget.Position + r.Focus.offset, r.Main.Transform.Position); // blend time 0 cuts
    }

    [Fact]
    public void Retargeting_the_live_camera_moves_the_view_without_a_blend()
    {
        var r = MakeRig(focusBlend: 0f);
        r.Focus.Priority = 15;
        r.Run.Frame();
        var other = r.Scene.CreateObject("Tower").Transform;
        other.Position = new Vector3(-10, 0, 4);
        r.Focus.Follow = other;
        r.Run.Frame();
        // A blend belongs to a change of live camera, not of target, so one frame reaches (-10, 6,
        // -2).
        Assert.Equal(other.Position + r.Focus.offset, r.Main.Transform.Position);
    }

    [Fact]
    public void An_interrupted_blend_starts_from_where_the_camera_is()
    {
        var r = MakeRig(focusBlend: 1f);
        r.Run.Frame();
        r.Focus.Priority = 15;
        r.Run.Frames(10); // half way to the focus camera
        var mid = r.Main.Transform.Position;
        r.Focus.Priority = 5;
        r.Run.Frame(); // back toward the player camera, from mid-way, not from the focus pose
        // The way back from the midpoint is about 19.4 units, and one frame is 1/16 of the 0.8 s
        // blend. Easing keeps that first step under 1 unit, where a linear one would cover about
        // 1.2. A blend restarted from the focus pose would fail the next check.
        Assert.True(Vector3.Distance(mid, r.Main.Transform.Position) < 1f);
        Assert.True(Vector3.Distance(r.FocusTarget.Position + r.Focus.offset, r.Main.Transform.Position) > 10f);
    }

    /// <summary>
    /// Each case breaks one setting and leaves the rest at their defaults, paired with the field to
    /// be blamed. Limits are exclusive: 0 and 180 degrees both fail, and equal clip planes are
    /// reported on farClip.
    /// </summary>
    public static TheoryData<Component, string> BrokenCameras() => new()
    {
        { new Camera { fieldOfView = 0f }, "fieldOfView" },
        { new Camera { fieldOfView = 180f }, "fieldOfView" },
        { new Camera { nearClip = 0f }, "nearClip" },
        { new Camera { nearClip = 5f, farClip = 5f }, "farClip" },
        { new Camera { orthographic = true, orthographicSize = 0f }, "orthographicSize" },
        { new FollowCamera { blendTime = -1f }, "blendTime" },
    };

    [Theory]
    [MemberData(nameof(BrokenCameras))]
    public void Broken_camera_settings_are_content_faults(Component camera, string field)
    {
        var check = new ContentCheck();
        ((IContentCheck)camera).CheckContent(check);
        // Single also fails if one bad setting raises a second fault.
        Assert.Equal(field, Assert.Single(check.Faults).Field);
    }
}
