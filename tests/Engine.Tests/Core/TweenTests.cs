/*
 * Checks tweens from start to finish: reaching the target, easing, paths, completion, killing, and
 * reuse of pooled storage. Most tests get a scene, a target object and a runner from Make, start a
 * tween on the target's transform, then step frames past its duration and read the transform and
 * the completion counters. A Tween is a handle to storage the scene's runner recycles, so several
 * tests check what an old handle reads once its storage is free or taken again. The curve and
 * easing tests call TweenRunner's static functions without a scene.
 */
using System.Numerics;

namespace Tideworks.Engine.Tests.Core;

public class TweenTests
{
    /// <summary>
    /// Frames last 0.01 s, so frame counts read as hundredths of a second: a 0.5 s tween needs 50
    /// frames. Tests run a few more than needed to absorb float rounding.
    /// </summary>
    private static (Scene, SceneObject, SceneRunner) Make()
    {
        var scene = new Scene("tweens");
        var o = scene.CreateObject("target");
        return (scene, o, new SceneRunner(scene, 0.01f));
    }

    public enum Kind { Move, LocalMove, Scale }

    [Theory]
    [InlineData(Kind.Move)]
    [InlineData(Kind.LocalMove)]
    [InlineData(Kind.Scale)]
    public void Vector_tweens_reach_their_target_and_complete_once(Kind kind)
    {
        var (scene, o, run) = Make();
        var parent = scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // The offset parent makes world and local positions differ, so mixing up the two moves
        // would fail: a world target of (1, 2, 3) is (-9, 2, 3) locally.
        o.Transform.SetParent(parent.Transform, false);
        var target = new Vector3(1, 2, 3);
        int done = 0;
        var t = kind switch
        {
            Kind.Move => o.Transform.TweenMove(target, 0.5f),
            Kind.LocalMove => o.Transform.TweenLocalMove(target, 0.5f),
            _ => o.Transform.TweenScale(target, 0.5f),
        };
        t.OnComplete(() => done++);
        run.Frames(25);
        Vector3 now = kind switch { Kind.Move => o.Transform.Position, Kind.LocalMove => o.Transform.LocalPosition, _ => o.Transform.LocalScale };
        Assert.NotEqual(target, now); // halfway: not there yet
        Assert.Equal(0, done);
        run.Frames(30);
        now = kind switch { Kind.Move => o.Transform.Position, Kind.LocalMove => o.Transform.LocalPosition, _ => o.Transform.LocalScale };
        // The end value is compared exactly, so the last step must land on the target and not
        // merely close to it.
        Assert.Equal(target, now);
        Assert.Equal(1, done);
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void Rotate_takes_the_shortest_way()
    {
        var (_, o, run) = Make();
        o.Transform.Rotation = Space.Euler(0, 350, 0);
        // Linear easing is needed for the halfway check, because the default ease is already past
        // the middle at half time.
        o.Transform.TweenRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        run.Frames(50);
        float yaw = o.Transform.EulerAngles.Y;
        Assert.InRange(yaw, -0.01f, 0.5f); // halfway from 350 to 10 the short way is 0, not 180
        run.Frames(55);
        Assert.True(Space.Angle(o.Transform.Rotation, Space.Euler(0, 10, 0)) < 0.01f);
    }

    [Fact]
    public void Local_rotate_works_under_a_rotated_parent()
    {
        var (scene, o, run) = Make();
        var parent = scene.CreateObject("p");
        // Under this turned parent a tween that wrote the world rotation would leave a different
        // local one.
        parent.Transform.Rotation = Space.Euler(0, 90, 0);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.TweenLocalRotate(new Vector3(30, 0, 0), 0.2f);
        run.Frames(25);
        Assert.True(Space.Angle(o.Transform.LocalRotation, Space.Euler(30, 0, 0)) < 0.01f);
    }

    [Fact]
    public void Path_tween_passes_through_its_points_and_ends_on_the_last()
    {
        var (_, o, run) = Make();
        o.Transform.Position = Vector3.Zero;
        var points = new[] { new Vector3(0, 0, 0), new Vector3(2, 1, 0), new Vector3(4, 0, 0) };
        float maxY = 0;
        o.Transform.TweenPath(points, 1f, 10).SetEase(Ease.Linear);
        for (int i = 0; i < 110; i++)
        {
            // The height is sampled each frame because the end position alone cannot show which
            // way the path went.
            run.Frame();
            maxY = MathF.Max(maxY, o.Transform.Position.Y);
        }
        Assert.Equal(new Vector3(4, 0, 0), o.Transform.Position);
        Assert.InRange(maxY, 0.95f, 1.2f); // it goes over the middle point, not under it
    }

    [Fact]
    public void Catmull_rom_segments_meet_their_control_points()
    {
        var c = new[] { new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(3, 0, 1) };
        // The index picks the segment and the fraction the place on it, so segment 0 at 1 and
        // segment 1 at 0 are the same point. The start is exact; the far end is allowed rounding.
        Assert.Equal(c[0], TweenRunner.CatmullRom(c, 0, 0f));
        Assert.Equal(c[1], TweenRunner.CatmullRom(c, 1, 0f));
        Assert.True(Vector3.Distance(c[1], TweenRunner.CatmullRom(c, 0, 1f)) < 1e-5f);
    }

    [Fact]
    public void A_tween_dies_without_completion_when_its_target_is_destroyed()
    {
        var (scene, o, run) = Make();
        int done = 0;
        o.Transform.TweenScale(Vector3.Zero, 0.5f).OnComplete(() => done++);
        run.Frames(10);
        // The target goes at 0.1 s of 0.5 s, and the following 60 frames pass the time at which
        // completion would have been due.
        scene.Destroy(o);
        run.Frames(60);
        Assert.Equal(0, done);
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Theory]
    [InlineData(false, true)]  // runs to its end: completions, then the object goes at the end of that frame
    [InlineData(true, false)]  // killed first: neither
    public void A_tween_that_destroys_on_complete_removes_its_object_after_the_completions(bool kill, bool destroyed)
    {
        var (scene, o, run) = Make();
        var child = scene.CreateObject("child", o.Transform);
        bool aliveAtCompletion = false;
        // The callback is added after DestroyOnComplete and still sees a living object, so the
        // order of these two calls does not matter.
        var t = o.Transform.TweenScale(Vector3.Zero, 0.5f).DestroyOnComplete().OnComplete(() => aliveAtCompletion = o.IsAlive());
        run.Frames(10);
        if (kill) t.Kill();
        run.Frames(60);
        Assert.Equal(destroyed, o.IsDestroyed);
        Assert.Equal(destroyed, child.IsDestroyed);
        // In the killed case this stays false because the callback never ran, not because the
        // object was gone.
        Assert.Equal(destroyed, aliveAtCompletion);
        Assert.Equal(destroyed, t.IsComplete);
    }

    [Fact]
    public void Killing_stops_a_tween_where_it_is_without_completion()
    {
        var (scene, o, run) = Make();
        int done = 0;
        var t = o.Transform.TweenMove(new Vector3(10, 0, 0), 1f).OnComplete(() => done++);
        run.Frames(20);
        t.Kill();
        var at = o.Transform.Position;
        run.Frames(100);
        Assert.Equal(at, o.Transform.Position);
        Assert.Equal(0, done);
        // Killing by transform returns how many tweens it stopped: none here, as the handle's Kill
        // already ended the only one.
        Assert.Equal(0, scene.Tweens.Kill(o.Transform));
    }

    [Theory]
    [InlineData(false)] // the first tween ran to its end
    [InlineData(true)]  // the first tween was killed half way
    public void A_recycled_tween_keeps_nothing_of_its_last_use(bool killFirst)
    {
        var (scene, o, run) = Make();
        // The runner starts with tweens made up front: keep them busy, so the next one over is the first to be reused.
        var filler = scene.CreateObject("filler").Transform;
        // The count is read once, before the loop, since each start lowers it. The 1,000 s
        // duration keeps these tweens from returning to the pool during the test.
        for (int i = scene.Tweens.PooledCount; i > 0; i--) filler.TweenMove(Vector3.One, 1000f);
        Assert.Equal(0, scene.Tweens.PooledCount);
        int oldDone = 0, newDone = 0, lateDone = 0;
        var first = o.Transform.TweenMove(new Vector3(5, 0, 0), 0.2f).OnComplete(() => oldDone++);
        // Ten frames are half of the 0.2 s tween; thirty take it past its end.
        run.Frames(killFirst ? 10 : 30);
        if (killFirst) first.Kill();
        run.Frames(1);
        Assert.Equal(killFirst ? 0 : 1, oldDone);
        Assert.Equal(!killFirst, first.IsComplete); // the handle reads how its tween ended until the storage is reused
        // Exactly one entry is back, so the next tween started can only take the storage that the
        // first one used.
        Assert.Equal(1, scene.Tweens.PooledCount);

        var second = o.Transform.TweenScale(new Vector3(2, 2, 2), 0.2f).OnComplete(() => newDone++);
        Assert.Equal(0, scene.Tweens.PooledCount); // it took the first one's storage
        Assert.True(second.IsActive);
        // The stale handle reads as over and touches nothing of the new tween.
        Assert.False(first.IsActive);
        // This read true a moment ago if the first tween had finished; now the handle must not
        // report the state of the tween that took over.
        Assert.False(first.IsComplete);
        Assert.Null(first.TargetTransform);
        first.Kill();
        // Calls on a stale handle can still be chained but must all be ignored. If one got
        // through, the second tween would raise lateDone or destroy the object.
        first.OnComplete(() => lateDone++).SetEase(Ease.Linear).DestroyOnComplete();
        Assert.True(second.IsActive);

        run.Frames(30);
        Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale);
        Assert.Equal(killFirst ? 0 : 1, oldDone); // the old completion did not run again with the new tween
        Assert.Equal(1, newDone);
        Assert.Equal(0, lateDone);
        Assert.False(o.IsDestroyed);
        Assert.True(second.IsComplete);
    }

    [Fact]
    public void A_tween_started_by_a_completion_does_not_take_the_storage_of_the_one_completing()
    {
        var (scene, o, run) = Make();
        int chained = 0;
        Tween next = default;
        var first = o.Transform.TweenMove(new Vector3(1, 0, 0), 0.05f);
        // The completion starts a tween while the first is still being finished, the moment at
        // which its storage could be handed out too early.
        first.OnComplete(() => next = o.Transform.TweenMove(new Vector3(2, 0, 0), 0.05f).OnComplete(() => chained++));
        run.Frames(6);
        // Had the new tween taken that storage, the first handle would be stale and read false
        // here.
        Assert.True(first.IsComplete);
        Assert.True(next.IsActive);
        run.Frames(6);
        Assert.Equal(1, chained);
        Assert.Equal(new Vector3(2, 0, 0), o.Transform.Position);
    }

    [Fact]
    public void Starting_tweens_again_and_again_allocates_nothing_once_the_pool_is_warm()
    {
        var (scene, o, run) = Make();
        var others = new SceneObject[20];
        for (int i = 0; i < others.Length; i++) others[i] = scene.CreateObject("piece " + i);
        int done = 0;
        // One delegate is made up front and shared; a capturing lambda written inside the loop
        // would allocate on each pass and spoil the measurement.
        Action completed = () => done++;
        var path = new[] { new Vector3(1, 1, 0), new Vector3(2, 0, 0) };
        void Round()
        {
            for (int i = 0; i < others.Length; i++)
            {
                var t = others[i].Transform;
                t.TweenMove(new Vector3(i, 1, 0), 0.05f).OnComplete(completed);
                t.TweenLocalRotate(new Vector3(0, 90, 0), 0.05f).SetEase(Ease.InOutSine);
                t.TweenScale(Vector3.One * 2f, 0.05f);
                // The path tweens all target the same object, so several tweens running on one
                // transform are covered as well.
                o.Transform.TweenPath(path, 0.05f);
            }
            // Ten frames are twice the 0.05 s duration, so the tweens of a round are back in the
            // pool before the next one starts.
            run.Frames(10);
        }
        // The warm-up rounds let the pool and the runner's lists grow to the 80 tweens a round
        // needs.
        Round();
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 5; r++) Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Two warm-up rounds and five measured ones each complete 20 moves, 140 in all; only the
        // moves carry the callback.
        Assert.Equal(7 * others.Length, done);
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.OutBack)]
    public void Eases_start_at_zero_and_end_at_one(Ease ease)
    {
        // Only the ends are fixed: a curve may leave the range from 0 to 1 on its way, as a back
        // ease does when it overshoots.
        Assert.Equal(0f, TweenRunner.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, TweenRunner.Evaluate(ease, 1f), 4);
    }

    [Fact]
    public void Default_ease_starts_fast()
    {
        // A linear ease would give exactly 0.25 here, so a larger value means the motion is ahead
        // of time early on.
        Assert.True(TweenRunner.Evaluate(Tween.DefaultEase, 0.25f) > 0.25f);
    }
}
