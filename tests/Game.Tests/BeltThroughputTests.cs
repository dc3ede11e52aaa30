using System.Collections;
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>Drops a raw piece at a point once every <see cref="interval"/> seconds, by a routine.</summary>
internal sealed class TimedFeeder : Component
{
    public SceneObject template = null!;
    public float interval = 1f;
    public int Spawned;

    protected override void Start() => StartCoroutine(Feed());

    private IEnumerator Feed()
    {
        var wait = new WaitForSeconds(interval);
        while (true)
        {
            yield return wait;
            Instantiate(template, Transform.Position, Quaternion.Identity);
            Spawned++;
        }
    }
}

/// <summary>A trigger at the belt's end that takes every raw piece arriving, once.</summary>
internal sealed class EndOfBelt : Component
{
    public int Taken;

    protected override void OnTriggerEnter(Collider other)
    {
        var piece = other.SceneObject.GetComponentInParent<Resource>();
        if (piece is null || !piece.TryClaim(this)) return;
        Taken++;
        Scene.Destroy(piece.SceneObject);
    }
}

/// <summary>How many pieces a belt delivers in a minute must not depend on the frame rate.</summary>
[Collection(SceneCollection.Name)]
public class BeltThroughputTests
{
    private static (int Spawned, int Taken) RunMinute(float frameTime)
    {
        using var world = new GameWorld(new WorldOptions { FrameTime = frameTime, PlayerPosition = new Vector3(0, 0, -15) });
        var belt = ConveyorTests.Belt(world, new Vector3(0, 0, 0), 0f, length: 10f, speed: 0.5f, add: false);
        world.Manager.MainConveyor = belt;
        world.Scene.Add(belt.SceneObject);

        var template = new SceneObject("Box") { Tag = SceneTags.Resource, Layer = GameWorld.ResourceLayer };
        template.AddComponent<Resource>();
        template.AddComponent<Rigidbody>().mass = 0.3f;
        template.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);

        // The belt runs toward −x: pieces drop on at its +x end and are taken just past its −x end.
        var feederObj = new SceneObject("Feeder");
        feederObj.Transform.Position = new Vector3(4.5f, 0.5f, 0);
        var feeder = feederObj.AddComponent<TimedFeeder>();
        feeder.template = template;
        world.Scene.Add(feederObj);

        var endObj = new SceneObject("End");
        endObj.Transform.Position = new Vector3(-5.6f, 0.5f, 0);
        var box = endObj.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.6f, 1f, 2f);
        var end = endObj.AddComponent<EndOfBelt>();
        world.Scene.Add(endObj);

        world.Seconds(60f);
        return (feeder.Spawned, end.Taken);
    }

    [Fact]
    public void A_belt_delivers_the_same_number_of_pieces_in_a_minute_at_30_60_and_144_frames_a_second()
    {
        var counts = new[] { RunMinute(1f / 30f), RunMinute(1f / 60f), RunMinute(1f / 144f) };
        // 10 units at 0.5 a second: each piece rides about 19 s, so most of the minute's 60 arrive.
        foreach (var (spawned, taken) in counts)
        {
            Assert.InRange(spawned, 59, 60);
            Assert.InRange(taken, 35, 45);
        }
        int min = counts.Min(c => c.Taken), max = counts.Max(c => c.Taken);
        Assert.True(max - min <= 1, $"taken at 30, 60, 144 fps: {string.Join(", ", counts.Select(c => c.Taken))}");
    }
}
