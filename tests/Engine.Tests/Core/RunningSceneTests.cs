/*
 * Checks that Scene.Running, the static current scene, is the right one whenever the engine calls
 * into a component. RunningWitness compares it in its callbacks, routine and tween completion with
 * the scene it belongs to, collecting mismatches in Wrong and the names of the callbacks reached
 * in Seen. WitnessedScene puts a witness on a trigger and adds a falling body, so that physics
 * callbacks occur as well. The tests then interleave two scenes, run a third inside a callback,
 * nest scopes opened with Enter, and step scenes on two threads at once.
 */
using System.Collections;
using System.Numerics;

namespace Tideworks.Engine.Tests.Core;

/// <summary>Notes, in every callback the engine makes, whether <see cref="Scene.Running"/> is its own scene.</summary>
internal sealed class RunningWitness : Component
{
    /// <summary>
    /// Mismatches are collected rather than asserted on the spot, so the test can check them after
    /// all scenes have run.
    /// </summary>
    public readonly List<string> Wrong = new();
    /// <summary>
    /// Names of the callbacks that ran; without it an empty Wrong could just mean that nothing was
    /// called.
    /// </summary>
    public readonly HashSet<string> Seen = new();
    /// <summary>Run once from the first Update: code that builds and steps another scene.</summary>
    public Action? Nested;
    private Scene? _own;

    private void Note(string what)
    {
        Seen.Add(what);
        // Taken at the first callback and kept, so OnDisable and OnDestroy are compared with that
        // same scene however late they come.
        _own ??= Scene;
        // Scene is both this component's property and the type; Running is the static member of
        // the type, so it isn't reached through the component's own scene.
        if (Scene.Running != _own) Wrong.Add($"{Name} {what}: running is {Scene.Running?.Name ?? "none"}");
    }

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnTriggerEnter(Collider other) => Note("OnTriggerEnter");

    protected internal override void Start()
    {
        Note("Start");
        StartCoroutine(Routine());
        // The target is the current position, so the trigger stays where it is; what counts is the
        // completion after 0.05 s.
        Transform.TweenMove(Transform.Position, 0.05f).OnComplete(() => Note("tween completion"));
    }

    protected internal override void Update()
    {
        Note("Update");
        if (Nested is { } nested)
        {
            // Cleared before the call, so later Updates don't build the nested scene again.
            Nested = null;
            nested();
            // By now the inner scene has been stepped and unloaded, and the outer one must be the
            // running scene again for the rest of this Update.
            Note("Update after the nested scene");
        }
    }

    private IEnumerator Routine()
    {
        Note("routine start");
        // With the 0.02 s frames used below, this resumes in the third frame, at 0.06 s.
        yield return new WaitForSeconds(0.05f);
        Note("routine after a wait");
    }
}

public class RunningSceneTests
{
    /// <summary>A scene with a witness on a trigger that a falling body passes through.</summary>
    private static (Scene Scene, RunningWitness Witness) WitnessedScene(string name)
    {
        var scene = new Scene(name, 1);
        var zone = scene.CreateObject("Zone");
        zone.AddComponent<BoxCollider>().isTrigger = true;
        // The object is already active in the scene, so Awake and OnEnable run inside this call:
        // the running scene must be right while building too, not just during a step.
        var witness = zone.AddComponent<RunningWitness>();
        var piece = scene.CreateObject("Piece");
        piece.Transform.Position = new Vector3(0, 0.2f, 0);
        piece.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        piece.AddComponent<Rigidbody>();
        return (scene, witness);
    }

    [Fact]
    public void Every_callback_of_two_interleaved_scenes_and_of_one_built_inside_the_other_sees_its_own_scene_running()
    {
        var (a, wa) = WitnessedScene("A");
        var (b, wb) = WitnessedScene("B");
        RunningWitness? wc = null;
        // Runs within A's first Update, so C is built, stepped and unloaded while A is in the
        // middle of a frame.
        wa.Nested = () =>
        {
            var (c, witness) = WitnessedScene("C");
            wc = witness;
            for (int i = 0; i < 10; i++) c.Step(0.02f);
            c.Unload();
        };
        // Ten frames of 0.02 s give 0.2 s, enough for the routine's wait and the tween, both 0.05
        // s long, to finish.
        for (int i = 0; i < 10; i++)
        {
            a.Step(0.02f);
            b.Step(0.02f);
        }
        // Called from outside any step, so B's OnDisable comes through a direct call, after A and
        // B have taken turns.
        wb.SceneObject.SetActive(false);
        a.Unload();
        b.Unload();

        foreach (var w in new[] { wa, wb, wc! })
        {
            Assert.Empty(w.Wrong);
            // Superset takes the required names first: Seen must contain them all and may hold
            // more, like the extra note A makes after its nested scene.
            Assert.Superset(new HashSet<string> { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "OnTriggerEnter",
                "routine start", "routine after a wait", "tween completion", "OnDisable", "OnDestroy" }, w.Seen);
        }
        Assert.Contains("Update after the nested scene", wa.Seen);
    }

    [Fact]
    public void Between_calls_the_running_scene_is_the_one_this_thread_ran_last_while_it_is_loaded()
    {
        // A thread of its own, so no scene of another test was run on it before.
        var seen = new List<string>();
        void Note(string what) => seen.Add($"{what}: {Scene.Running?.Name ?? "none"}");
        var thread = new Thread(() =>
        {
            Note("at first");
            var a = new Scene("A");
            a.CreateObject("x").AddComponent<RunningWitness>();
            Note("after building A");
            var b = new Scene("B");
            b.CreateObject("x").AddComponent<RunningWitness>();
            Note("after building B");
            a.Step(0.02f);
            Note("after a frame of A");
            using (b.Enter())
            {
                Note("inside B's scope");
                // Leaving A's scope brings back B, the scope around it, and not the scene that was
                // stepped last.
                using (a.Enter()) Note("inside A's scope within B's");
                Note("back in B's scope");
            }
            // Leaving the outermost scope keeps B as the running scene; A, which ran before the
            // scope, doesn't return.
            Note("after B's scope");
            b.Unload();
            // Unloading the running scene leaves none, although A is still loaded.
            Note("after B unloads");
            a.Unload();
        });
        thread.Start();
        // The list is filled on the other thread, so it may be read only after the join.
        thread.Join();

        Assert.Equal(new[]
        {
            "at first: none", "after building A: A", "after building B: B", "after a frame of A: A",
            "inside B's scope: B", "inside A's scope within B's: A", "back in B's scope: B", "after B's scope: B",
            "after B unloads: none",
        }, seen);
    }

    [Fact]
    public void Scenes_stepped_at_the_same_time_on_two_threads_each_see_their_own()
    {
        const int frames = 200;
        // Both threads meet here before each frame, so their steps really overlap instead of one
        // scene finishing before the other begins.
        using var barrier = new Barrier(2);
        var witnesses = new RunningWitness[2];
        var threads = new Thread[2];
        for (int t = 0; t < 2; t++)
        {
            // A copy for each pass: the lambda would otherwise share the loop variable t, which
            // changes while the threads run.
            int index = t;
            threads[t] = new Thread(() =>
            {
                var (scene, witness) = WitnessedScene("thread " + index);
                // Each thread writes its own slot, and the slots are read after both joins, so no
                // lock is needed.
                witnesses[index] = witness;
                for (int i = 0; i < frames; i++)
                {
                    barrier.SignalAndWait();
                    scene.Step(0.02f);
                }
                scene.Unload();
            });
            threads[t].Start();
        }
        foreach (var t in threads) t.Join();
        Assert.All(witnesses, w => Assert.Empty(w.Wrong));
        Assert.All(witnesses, w => Assert.Contains("routine after a wait", w.Seen));
    }
}
