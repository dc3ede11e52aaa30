/*
 * Checks that a scene run can be replayed from its seed. Run steps a scene holding one Wanderer
 * for three seconds and returns its trail and the final object count. Both the steps and the spawn
 * delays come from Random, so both depend on the seed.
 */
using System.Collections;
using System.Numerics;

namespace Tideworks.Engine.Tests.Core;

/// <summary>Wanders by random steps and spawns copies of itself at random times.</summary>
internal sealed class Wanderer : Component
{
    public SceneObject? Template;
    public List<Vector3>? Trail;

    protected internal override void Start() => StartCoroutine(Spawn());

    protected internal override void Update()
    {
        Transform.Position += new Vector3(Random.Range(-1f, 1f), 0, Random.Range(-1f, 1f)) * Time.DeltaTime;
        Trail?.Add(Transform.Position);
    }

    private IEnumerator Spawn()
    {
        for (int i = 0; i < 3; i++)
        {
            // Three waits of at most 0.5 seconds end at about 1.5 seconds, well inside the
            // three-second run.
            yield return new WaitForSeconds(Random.Range(0.1f, 0.5f));
            if (Template is not null) Instantiate(Template, Transform.Position, Quaternion.Identity);
        }
    }
}

public class DeterminismTests
{
    private static (List<Vector3> trail, int objects) Run(int seed)
    {
        var scene = new Scene("d", seed);
        // The template has no Wanderer, so its copies neither move nor spawn more, and the count
        // ends at 1 + 3 = 4.
        var template = new SceneObject("spawned");
        var trail = new List<Vector3>();
        var o = new SceneObject("w");
        var w = o.AddComponent<Wanderer>();
        w.Template = template;
        w.Trail = trail;
        scene.Add(o);
        new SceneRunner(scene, 1f / 30f).Seconds(3f);
        return (trail, scene.ObjectCount);
    }

    [Fact]
    public void The_same_seed_replays_the_same_run_and_another_seed_does_not()
    {
        var a = Run(5);
        var b = Run(5);
        var c = Run(6);
        Assert.Equal(a.trail, b.trail);
        Assert.Equal(4, a.objects);
        Assert.Equal(a.objects, b.objects);
        Assert.NotEqual(a.trail, c.trail);
    }
}
