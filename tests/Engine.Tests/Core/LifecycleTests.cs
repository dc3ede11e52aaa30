/*
 * Pins the order in which a scene calls its components: creation, start, fixed step, update, late
 * update, draw, end of frame, disable and destroy. A Recorder component writes its label and the
 * callback's name into a string list, and each test builds a scene, drives it with Step, Destroy
 * or SetActive, then compares that list with the expected one. NewScene hands out the scene and
 * the list together, and a test must give the list to its recorder before the callbacks it wants
 * to see. Many tests clear the list halfway, so what they compare holds just the steps after that
 * point.
 */
using System.Collections;
using System.Numerics;

namespace Tideworks.Engine.Tests.Core;

/// <summary>Writes every lifecycle step it receives into a shared journal.</summary>
internal sealed class Recorder : Component
{
    public List<string>? Journal;
    public string Label = "r";
    /// <summary>
    /// When set, Start launches both routines below, one that waits a frame and one that waits for
    /// the end of the frame, so their places in the frame show up in the journal.
    /// </summary>
    public bool StartRoutineInStart;
    public bool TweenInStart;

    /// <summary>
    /// Without a journal the note is dropped, so a recorder can be created before its list is
    /// assigned.
    /// </summary>
    private void Note(string what) => Journal?.Add($"{Label}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start()
    {
        Note("Start");
        if (StartRoutineInStart)
        {
            StartCoroutine(Routine());
            StartCoroutine(EndOfFrame());
        }
        // The tween lasts 0.01 s, less than the 0.02 s frame the order test steps, so its
        // completion falls into the same frame as Start.
        if (TweenInStart) Transform.TweenMove(new Vector3(0, 1, 0), 0.01f).OnComplete(() => Note("tweenDone"));
    }
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDestroy() => Note("OnDestroy");

    private IEnumerator Routine()
    {
        Note("routine0");
        yield return null;
        Note("routine1");
    }

    private IEnumerator EndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        Note("endOfFrame");
    }
}

public class LifecycleTests
{
    private static (Scene scene, List<string> journal) NewScene(bool probeSlots = false)
    {
        var scene = new Scene("test");
        var journal = new List<string>();
        // Frame slots are written in angle brackets so they can't be confused with component
        // callbacks, which read label.name.
        if (probeSlots) scene.FrameProbe = slot => { if (!slot.StartsWith("T:", StringComparison.Ordinal)) journal.Add("<" + slot + ">"); }; // the fine "T:" marks are the alloc probe's
        return (scene, journal);
    }

    [Fact]
    public void A_frame_runs_its_steps_in_the_documented_order()
    {
        var (scene, journal) = NewScene(probeSlots: true);
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        // Setting the journal after AddComponent still catches Awake, because the object is in no
        // scene yet and creation waits for scene.Add.
        r.Journal = journal;
        r.StartRoutineInStart = true;
        r.TweenInStart = true;
        scene.Add(o);
        // Adding an active object creates and enables its components inside the call, before any
        // step; Start is left to the first frame.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, journal);
        journal.Clear();

        scene.Draw = _ => journal.Add("<draw>");
        scene.Step(0.02f);   // exactly one fixed step
        // The routine's first step runs inside StartCoroutine, hence r.routine0 right after
        // r.Start and before the fixed step. The end-of-frame routine notes nothing until its wait
        // is over, after the draw.
        Assert.Equal(new[]
        {
            "r.Start", "r.routine0",
            "r.FixedUpdate", "<physics>",
            "r.Update",
            "<animation>",
            "r.tweenDone",
            "r.LateUpdate",
            "<draw>",
            "r.endOfFrame",
        }, journal);

        journal.Clear();
        // Destroy just marks the object here: the next frame still runs in full, with r.routine1
        // resuming after Update from its one-frame wait, and the disable and destroy callbacks
        // come after the draw.
        scene.Destroy(o);
        scene.Step(0.02f);
        Assert.Equal(new[]
        {
            "r.FixedUpdate", "<physics>", "r.Update", "r.routine1", "<animation>", "r.LateUpdate", "<draw>",
            "r.OnDisable", "r.OnDestroy",
        }, journal);
        Assert.True(o.IsDestroyed);
        Assert.False(o.IsAlive());
        Assert.False(r.IsAlive());
    }

    [Fact]
    public void Start_runs_before_the_first_fixed_step_in_creation_order()
    {
        var (scene, journal) = NewScene();
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject("o" + i);
            var r = o.AddComponent<Recorder>();
            r.Label = "r" + i;
            r.Journal = journal;
            scene.Add(o);
        }
        journal.Clear();
        scene.Step(0.02f);
        // The first six entries are enough: all three Starts must come before any FixedUpdate, not
        // be paired with it object by object.
        Assert.Equal(new[] { "r0.Start", "r1.Start", "r2.Start", "r0.FixedUpdate", "r1.FixedUpdate", "r2.FixedUpdate" }, journal.Take(6));
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_enables_it()
    {
        var (scene, journal) = NewScene();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        // The child is attached before the parent joins the scene, so adding the parent brings the
        // child and its recorder in too.
        child.Transform.SetParent(parent.Transform, false);
        var r = child.AddComponent<Recorder>();
        r.Journal = journal;
        scene.Add(parent);
        // This frame gets Start out of the way; otherwise it would still be due and could mix with
        // the entries checked below.
        scene.Step(0.01f);
        journal.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "r.OnDisable" }, journal);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag stays set. Its activity in the hierarchy comes from the parent,
        // which is why reactivating the parent is enough to bring it back.
        Assert.True(child.ActiveSelf);
        scene.Step(0.02f);
        Assert.Equal(new[] { "r.OnDisable" }, journal); // no updates while inactive

        journal.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "r.OnEnable" }, journal); // created once only: no second Awake
    }

    [Fact]
    public void Creation_waits_until_the_object_is_first_active()
    {
        var (scene, journal) = NewScene();
        var o = new SceneObject("late");
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        r.Journal = journal;
        scene.Add(o);
        scene.Step(0.02f);
        // Being in the scene for a whole frame isn't enough: an inactive object's components don't
        // even get Awake.
        Assert.Empty(journal);

        o.SetActive(true);
        // Activation makes up for the missed creation inside SetActive, without a step; Start
        // again needs a frame.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, journal);
        scene.Step(0.02f);
        Assert.Contains("r.Start", journal);
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_waits_and_one_added_to_an_active_object_is_created_at_once()
    {
        var (scene, journal) = NewScene();
        var active = scene.CreateObject("active");
        var inactive = scene.CreateObject("inactive");
        inactive.SetActive(false);

        active.AddComponent<Recorder>().Journal = null; // journal set after creation below
        var ra = active.GetComponent<Recorder>()!;
        // No step has run since the component was added, so this shows creation and enabling
        // happened within AddComponent.
        Assert.True(ra.IsActiveAndEnabled);

        // The journal is set before the component is added, so an Awake that came too early would
        // be recorded and fail the empty check.
        var ri = new Recorder { Journal = journal, Label = "i" };
        inactive.AddComponent(ri);
        Assert.Empty(journal);
        Assert.False(ri.IsActiveAndEnabled);
        inactive.SetActive(true);
        Assert.Equal(new[] { "i.Awake", "i.OnEnable" }, journal);
    }

    [Fact]
    public void A_disabled_component_is_created_but_not_enabled_or_started()
    {
        var (scene, journal) = NewScene();
        var o = new SceneObject("o");
        var r = new Recorder { Journal = journal };
        r.Enabled = false;
        o.AddComponent(r);
        scene.Add(o);
        scene.Step(0.02f);
        // Awake depends on the object being active, not on the component being enabled; OnEnable,
        // Start and the updates need both.
        Assert.Equal(new[] { "r.Awake" }, journal);

        r.Enabled = true;
        scene.Step(0.02f);
        // The journal isn't cleared in between, so the single r.Awake at its head also proves that
        // enabling doesn't create the component a second time.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, journal);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_with_callbacks_and_detaches_it()
    {
        var (scene, journal) = NewScene();
        var p = new SceneObject("p");
        var c = new SceneObject("c");
        c.Transform.SetParent(p.Transform, false);
        p.AddComponent(new Recorder { Journal = journal, Label = "p" });
        c.AddComponent(new Recorder { Journal = journal, Label = "c" });
        scene.Add(p);
        journal.Clear();
        // Two objects are counted although the parent alone was added: ObjectCount includes
        // descendants.
        Assert.Equal(2, scene.ObjectCount);

        // The callbacks and the removal are finished when this returns; no step follows.
        scene.DestroyImmediate(p);
        Assert.Contains("p.OnDisable", journal);
        Assert.Contains("c.OnDisable", journal);
        Assert.Contains("c.OnDestroy", journal);
        Assert.Contains("p.OnDestroy", journal);
        // The order between parent and child is left open on purpose of the checks: just the
        // child's own disable before its destroy is pinned.
        Assert.True(journal.IndexOf("c.OnDisable") < journal.IndexOf("c.OnDestroy"));
        Assert.True(c.IsDestroyed);
        Assert.Empty(scene.Roots);
        Assert.Equal(0, scene.ObjectCount);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_a_delay_in_scene_seconds()
    {
        var (scene, _) = NewScene();
        var now = scene.CreateObject("now");
        var later = scene.CreateObject("later");
        scene.Destroy(now);
        scene.Destroy(later, 0.5f);
        Assert.True(now.IsAlive()); // still there until the frame ends
        scene.Step(0.1f);
        Assert.False(now.IsAlive());
        Assert.True(later.IsAlive());
        // One step of 0.1 s has passed, so these three reach 0.4 s, short of the 0.5 s delay; the
        // fifth step reaches it.
        for (int i = 0; i < 3; i++) scene.Step(0.1f);
        Assert.True(later.IsAlive());
        scene.Step(0.1f);
        Assert.False(later.IsAlive());
    }

    [Fact]
    public void Unloading_a_scene_runs_disable_and_destroy_callbacks()
    {
        var (scene, journal) = NewScene();
        var o = new SceneObject("o");
        o.AddComponent(new Recorder { Journal = journal });
        scene.Add(o);
        journal.Clear();
        scene.Unload();
        // No frame was stepped, so Start never ran, yet the disable and destroy callbacks still
        // come, since the component was created and enabled on adding.
        Assert.Equal(new[] { "r.OnDisable", "r.OnDestroy" }, journal);
        Assert.True(scene.IsUnloaded);
    }
}
