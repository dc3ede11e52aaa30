/*
 * Measures that a running scene allocates no managed memory per frame once it has warmed up. The
 * test builds cameras, a moving agent, a HUD and a world panel, then drives them with scripted
 * pointer input in the local function Frames. One run of Frames warms up, and a second is measured
 * between two readings of the thread's allocation counter. Shuttle keeps the agent moving, and
 * with it the camera that follows.
 */
using System.Numerics;

namespace Tideworks.Engine.Tests.UI;

/// <summary>Walks back and forth between two points, as a robot does.</summary>
public sealed class Shuttle : Component
{
    public Vector3 a, b;
    private NavAgent? _agent;
    private bool _toB;

    /// <summary>
    /// Needs a NavAgent on the same object, and reads b, so both points must be set before Start
    /// runs.
    /// </summary>
    protected internal override void Start()
    {
        _agent = GetComponent<NavAgent>();
        _agent!.SetDestination(b);
        _toB = true;
    }

    protected internal override void Update()
    {
        if (Vector3.Distance(Transform.Position, _agent!.destination) < 0.05f)
        {
            // On the first arrival, at b, the flag turns false and the agent is sent to a; the
            // next arrival turns it back.
            _toB = !_toB;
            _agent.SetDestination(_toB ? b : a);
        }
    }
}

public class SteadyStateTests
{
    [Fact]
    public void A_scene_with_ui_cameras_and_agents_allocates_nothing_per_frame()
    {
        var ui = new UIFixture();
        var scene = ui.Scene;

        var cam = scene.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.AddComponent<CameraBrain>();
        var ground = scene.CreateObject("Ground").AddComponent<NavArea>();
        ground.size = new Vector2(40, 40);
        var robot = scene.CreateObject("Robot");
        robot.AddComponent<NavAgent>().speed = 8f;
        var shuttle = robot.AddComponent<Shuttle>();
        shuttle.a = new Vector3(-10, 0, 0);
        shuttle.b = new Vector3(10, 0, 5);
        var follow = scene.CreateObject("Follow Cam").AddComponent<FollowCamera>();
        follow.Follow = robot.Transform;
        follow.LookAt = robot.Transform;
        var focus = scene.CreateObject("Focus Cam").AddComponent<FollowCamera>();
        focus.Follow = ground.Transform;

        // HUD: a row of widgets with icons and counts, a slider, a scroll view, a world panel.
        var row = ui.Element(ui.Root, "HUD", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 100));
        row.SceneObject.AddComponent<UILayoutGroup>().spacing = 8;
        for (int i = 0; i < 6; i++)
        {
            var w = ui.Centred(row.Transform, "Res" + i, Vector2.Zero, new(90, 90));
            w.SceneObject.AddComponent<UIImage>();
            w.SceneObject.AddComponent<UIText>().text = i.ToString();
        }
        var sliderRect = ui.Centred(ui.Root, "Slider", new(0, -200), new(300, 20));
        var slider = sliderRect.SceneObject.AddComponent<UISlider>();
        slider.maxValue = 3f;
        float sum = 0f;
        // The sum is not a result in itself; it shows later that the drags reached the slider.
        slider.onValueChanged.AddListener(v => sum += v);
        var viewRect = ui.Centred(ui.Root, "Scroll", new(0, 100), new(400, 100));
        viewRect.SceneObject.AddComponent<UIRectMask>();
        var content = ui.Element(viewRect.Transform, "Content", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), Vector2.Zero, new(1600, 100));
        var view = viewRect.SceneObject.AddComponent<UIScrollView>();
        view.content = content;
        view.decelerationRate = 0.9f;
        int moved = 0;
        view.onValueChanged.AddListener(_ => moved++);
        // Created outside the scene and added only once its components and transform are set,
        // unlike the objects above.
        var panel = new SceneObject("Panel");
        panel.AddComponent<RectTransform>().sizeDelta = new(200, 100);
        panel.AddComponent<Canvas>().renderMode = CanvasRenderMode.WorldSpace;
        panel.AddComponent<UIImage>();
        panel.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        panel.Transform.LocalPosition = new Vector3(0, 2, 5);
        scene.Add(panel);

        // Room for 64 items against the 13 expected, so the list never has to grow while frames
        // are measured.
        var items = new List<UIDrawItem>(64);
        scene.Draw = s => UIDrawList.Build(s, items);

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Drag the slider back and forth, then fling the scroll view, then switch cameras.
                int phase = (int)(scene.Time.FrameCount % 120);
                // A cycle of 120 frames. The slider is pressed at x = 500 and dragged to 732 by
                // phase 29, then released. The scroll view is pressed at 600 in phase 40, dragged
                // left to 372 by phase 59 and let go at 60, leaving later frames for it to coast.
                // Phase 80 switches the priority of the focus camera.
                if (phase == 0) { ui.Input.PointerPosition = new Vector2(500, 560); ui.Input.PointerDown = true; ui.Input.PointerPressedThisFrame = true; }
                else if (phase < 30) ui.Input.PointerPosition = new Vector2(500 + phase * 8, 560);
                else if (phase == 30) { ui.Input.PointerDown = false; ui.Input.PointerReleasedThisFrame = true; }
                else if (phase == 40) { ui.Input.PointerPosition = new Vector2(600, 260); ui.Input.PointerDown = true; ui.Input.PointerPressedThisFrame = true; }
                else if (phase < 60) ui.Input.PointerPosition = new Vector2(600 - (phase - 40) * 12, 260);
                else if (phase == 60) { ui.Input.PointerDown = false; ui.Input.PointerReleasedThisFrame = true; }
                else if (phase == 80) focus.Priority = focus.Priority == 20 ? 1 : 20;
                ui.Run.Frame();
            }
        }

        // Five full cycles let first-time costs, such as compiling methods and growing buffers,
        // fall before the measurement.
        Frames(600);
        // Counts only this thread's allocations, so other test threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Zero allocation would mean little if the input had missed its targets, so both listeners
        // must have been called.
        Assert.True(sum > 0f && moved > 0);
        // The list was built again in each frame, so a count of 13 also shows that Build replaces
        // the old items and does not add to them.
        Assert.Equal(13, items.Count); // six widgets of image and text, and the world panel
    }
}
