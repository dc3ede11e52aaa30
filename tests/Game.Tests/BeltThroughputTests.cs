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
    /// <summary>
    /// A minute of a belt 10 long at 0.5 units a second, a piece dropped on its mouth every second:
    /// into a trigger that takes each piece (<paramref name="factory"/> false), or into the shipped box
    /// factory, whose feeder belt, arm and mouth turn them into products on its pile. Returns the
    /// pieces dropped and the pieces taken (or products made).
    /// </summary>
    private static (int Spawned, int Done) RunMinute(float frameTime, bool factory)
    {
        using var world = Works.World(new WorldOptions { FrameTime = frameTime, PlayerPosition = new Vector3(0, 0, -25) });
        // The belt runs toward +z: pieces drop on at its south end and leave at its north end.
        var belt = ConveyorTests.Belt(world, new Vector3(0, 0, 0), 90f, length: 10f, speed: 0.5f, add: false);
        world.Manager.MainConveyor = belt;
        world.Scene.Add(belt.SceneObject);

        var feederObj = new SceneObject("Feeder");
        feederObj.Transform.Position = new Vector3(0, 0.5f, -4.5f);
        var feeder = feederObj.AddComponent<TimedFeeder>();
        feeder.template = Works.Template("box_resource");
        world.Scene.Add(feederObj);

        Func<int> done;
        if (factory)
        {
            // The factory's own feeder belt starts (with its ramp) where this belt ends.
            var works = world.AddFactory(new Vector3(0, 0, 10f));
            done = () => works.StackZone.StackedResources.Count;
        }
        else
        {
            var endObj = new SceneObject("End");
            endObj.Transform.Position = new Vector3(0, 0.5f, 5.6f);
            var box = endObj.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(2f, 1f, 0.6f);
            var end = endObj.AddComponent<EndOfBelt>();
            world.Scene.Add(endObj);
            done = () => end.Taken;
        }

        world.Seconds(60f);
        return (feeder.Spawned, done());
    }

    [Theory]
    [InlineData(false, 35, 45)]  // each piece rides about 19 s, so most of the minute's 60 arrive
    [InlineData(true, 12, 24)]   // the factory's arm takes about 2.5 s over each
    public void A_belt_delivers_the_same_number_of_pieces_in_a_minute_at_30_60_and_144_frames_a_second(bool factory, int least, int most)
    {
        var counts = new[] { RunMinute(1f / 30f, factory), RunMinute(1f / 60f, factory), RunMinute(1f / 144f, factory) };
        foreach (var (spawned, done) in counts)
        {
            Assert.InRange(spawned, 59, 60);
            Assert.InRange(done, least, most);
        }
        int min = counts.Min(c => c.Done), max = counts.Max(c => c.Done);
        Assert.True(max - min <= 1, $"done at 30, 60, 144 fps: {string.Join(", ", counts.Select(c => c.Done))}");
    }
}
