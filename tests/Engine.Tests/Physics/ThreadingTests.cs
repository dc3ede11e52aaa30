using System.Numerics;

namespace Tideworks.Engine.Tests.Physics;

public class ThreadingTests
{
    /// <summary>
    /// A works of <paramref name="pieces"/> boxes dropped at seeded spots onto belts 60 long running at
    /// 0.5 a second (surface velocity), ten belts side by side, on a floor that catches what falls off.
    /// </summary>
    internal static (Scene Scene, List<Rigidbody> Bodies) Works(int pieces, PhysicsThreading threading, int seed = 7)
    {
        var scene = new Scene("works", seed);
        scene.Physics.Threading = threading;
        // One thread in the order multi-threaded steps use, so that the runs can agree.
        scene.Physics.RepeatableSolveOrder = true;
        scene.StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        const int belts = 10;
        for (int b = 0; b < belts; b++)
        {
            var belt = scene.BodyBox("Belt", new Vector3(0, 0.1f, b * 3f - 15f), new Vector3(60, 0.2f, 2), kinematic: true, gravity: false);
            belt.SurfaceVelocity = new Vector3(-0.5f, 0, 0);
        }
        var bodies = new List<Rigidbody>(pieces);
        var random = scene.Random;
        for (int i = 0; i < pieces; i++)
        {
            int b = i % belts;
            int slot = i / belts;
            // Two layers of pieces, jittered a little so they tumble into each other.
            float x = -28f + slot % 100 * 0.56f + random.Range(-0.05f, 0.05f);
            float y = 0.5f + slot / 100 * 0.6f + random.Range(0f, 0.1f);
            float z = b * 3f - 15f + random.Range(-0.6f, 0.6f);
            bodies.Add(scene.BodyBox("Piece", new Vector3(x, y, z), new Vector3(0.5f), mass: 0.3f));
        }
        return (scene, bodies);
    }

    private static Vector3[] Run(PhysicsThreading threading, int pieces, float seconds)
    {
        var (scene, bodies) = Works(pieces, threading);
        scene.Seconds(seconds);
        int awake = 0;
        foreach (var b in bodies) if (!b.IsSleeping) awake++;
        // Nearly every piece rides a belt: the scene stays awake and the steps stay multi-threaded.
        Assert.True(awake > pieces * 9 / 10, $"{awake} of {pieces} awake");
        Assert.Equal(threading == PhysicsThreading.Multi, scene.Physics.LastStepMultiThreaded);
        var at = new Vector3[bodies.Count];
        for (int i = 0; i < at.Length; i++) at[i] = bodies[i].Position;
        scene.Unload();
        return at;
    }

    private static int Differences(Vector3[] a, Vector3[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i++)
            if (BitConverter.SingleToInt32Bits(a[i].X) != BitConverter.SingleToInt32Bits(b[i].X)
                || BitConverter.SingleToInt32Bits(a[i].Y) != BitConverter.SingleToInt32Bits(b[i].Y)
                || BitConverter.SingleToInt32Bits(a[i].Z) != BitConverter.SingleToInt32Bits(b[i].Z)) n++;
        return n;
    }

    /// <summary>
    /// 2,000 pieces on belts for 30 game seconds, twice multi-threaded and once single-threaded in the
    /// repeatable solve order: all three runs agree bit for bit on every body's position.
    /// </summary>
    [Fact]
    public void Multi_threaded_steps_of_a_seeded_works_are_reproducible_bit_for_bit()
    {
        var multiA = Run(PhysicsThreading.Multi, 2000, 30f);
        var multiB = Run(PhysicsThreading.Multi, 2000, 30f);
        var single = Run(PhysicsThreading.Single, 2000, 30f);
        Assert.Equal(0, Differences(multiA, multiB));
        Assert.Equal(0, Differences(single, multiA));
    }

    /// <summary>Automatic threading steps on the workers only while enough bodies are awake.</summary>
    [Fact]
    public void Auto_threading_goes_multi_threaded_above_the_awake_threshold_and_back_when_bodies_sleep()
    {
        var scene = new Scene("auto", 1);
        scene.Physics.Threading = PhysicsThreading.Auto;
        scene.Physics.MultiThreadMinAwakeBodies = 50;
        scene.Floor();
        for (int i = 0; i < 60; i++) scene.BodyBox("Box", new Vector3(i % 10 * 1.5f - 7f, 0.6f, i / 10 * 1.5f - 4f));
        scene.Steps(1);
        Assert.True(scene.Physics.LastStepMultiThreaded);
        scene.Seconds(4f);
        Assert.Equal(0, scene.Physics.AwakeBodyCount);
        Assert.False(scene.Physics.LastStepMultiThreaded);
    }

    /// <summary>
    /// A heap of boxes dropped on the floor comes to rest and sleeps; a box at rest on a running belt is
    /// carried and never sleeps, nor does one on a belt that is slower than the sleep threshold.
    /// </summary>
    [Theory]
    [InlineData(PhysicsThreading.Single)]
    [InlineData(PhysicsThreading.Multi)]
    public void Resting_bodies_sleep_and_a_piece_on_a_running_belt_is_carried_awake(PhysicsThreading threading)
    {
        var scene = new Scene("sleep", 1);
        scene.Physics.Threading = threading;
        scene.Floor();
        var heap = new List<Rigidbody>();
        for (int i = 0; i < 12; i++)
            heap.Add(scene.BodyBox("Heap", new Vector3(10 + i % 3 * 1.05f, 0.5f + i / 3 * 1.05f, 10), mass: 0.3f));
        var belt = scene.BodyBox("Belt", new Vector3(-5, 0.1f, 0), new Vector3(30, 0.2f, 2), kinematic: true, gravity: false);
        belt.SurfaceVelocity = new Vector3(0.5f, 0, 0);
        var slowBelt = scene.BodyBox("SlowBelt", new Vector3(-5, 0.1f, -5), new Vector3(30, 0.2f, 2), kinematic: true, gravity: false);
        slowBelt.SurfaceVelocity = new Vector3(0.1f, 0, 0);
        var carried = scene.BodyBox("Carried", new Vector3(-15, 0.46f, 0), new Vector3(0.5f), mass: 0.3f);
        var slow = scene.BodyBox("Slow", new Vector3(-15, 0.46f, -5), new Vector3(0.5f), mass: 0.3f);

        scene.Seconds(6f);
        foreach (var b in heap) Assert.True(b.IsSleeping, $"heap box at {b.Position} awake");
        Assert.False(carried.IsSleeping);
        Assert.False(slow.IsSleeping);
        float x = carried.Position.X, xs = slow.Position.X;
        scene.Seconds(2f);
        Assert.InRange(carried.Position.X - x, 0.9f, 1.1f);
        Assert.InRange(slow.Position.X - xs, 0.15f, 0.25f);
        Assert.False(carried.IsSleeping);
    }
}
