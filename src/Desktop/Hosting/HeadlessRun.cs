using System.Diagnostics;
using System.Globalization;
using Tideworks.Engine;

namespace Tideworks.Desktop.Hosting;

/// <summary>What a headless run did, for its one-line summary.</summary>
internal readonly record struct HeadlessSummary(int Level, string LevelName, double GameSeconds, long Frames, long PhysicsSteps,
    int LiveObjects, int Bodies, double WallSeconds, string? StoppedBy = null)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"level {Level} ({LevelName}): {GameSeconds:0.00} s game time, {Frames} frames, {PhysicsSteps} physics steps, {LiveObjects} live objects, {Bodies} bodies, {WallSeconds:0.000} s wall{(StoppedBy is null ? "" : $", stopped early by {StoppedBy}")}");
}

/// <summary>Runs the loaded scene with no window for a span of game time, as fast as it goes, or until a stop is asked for.</summary>
internal static class HeadlessRun
{
    public const float FrameTime = 1f / 60f;

    public static HeadlessSummary Run(GameSession session, float seconds, StopRequest? stop = null)
    {
        var clock = Stopwatch.StartNew();
        long frames = (long)Math.Ceiling(seconds / FrameTime - 1e-6);
        var scripted = session.Services.Input as ScriptedInput;
        long ran = 0;
        for (; ran < frames && stop is not { Requested: true }; ran++)
        {
            session.Step(FrameTime);
            scripted?.EndFrame();
        }
        clock.Stop();
        var scene = session.Scene!;
        int bodies = 0;
        foreach (var rb in scene.FindAll<Rigidbody>()) if (rb.IsAlive()) bodies++;
        return new HeadlessSummary(session.Manager.ActiveBuildIndex, scene.Name,
            ran * (double)FrameTime, session.Frames, session.PhysicsSteps, scene.ObjectCount, bodies, clock.Elapsed.TotalSeconds,
            ran < frames ? stop!.SignalName : null);
    }
}
