using System.Diagnostics;
using System.Globalization;
using Tideworks.Desktop.Hosting;
using Tideworks.Desktop.Input;
using Tideworks.Engine;
using Tideworks.Game.Bot;

namespace Tideworks.Desktop.Bot;

/// <summary>How a headless bot run ended, with the game's summary and the bot's own figures.</summary>
internal sealed record BotRunResult(HeadlessSummary Summary, RouteBot Bot, BotWatch Watch, int AwakeBodies, int Errors, string? Exception)
{
    public double Ratio => Summary.WallSeconds > 0 ? Summary.GameSeconds / Summary.WallSeconds : double.PositiveInfinity;

    /// <summary>The bot's summary line: finish time (or where it stopped), speed against real time, awake bodies.</summary>
    public string BotLine()
    {
        var inv = CultureInfo.InvariantCulture;
        string outcome = Bot.Status switch
        {
            BotStatus.Finished => string.Create(inv, $"finished at {Bot.FinishTime:0.00} s game time (the boat left; the level reloaded with frompasslevel = 1)"),
            BotStatus.Failed => $"failed: {Bot.Failure}",
            _ when Bot.FinishTime >= 0 => string.Create(inv, $"first pass at {Bot.FinishTime:0.00} s game time, {Bot.Passes} pass(es), still playing at step {Math.Min(Bot.StepIndex + 1, Bot.Route.Steps.Count)} ({Bot.Doing})"),
            _ => $"stopped at step {Math.Min(Bot.StepIndex + 1, Bot.Route.Steps.Count)} of {Bot.Route.Steps.Count} ({Bot.Doing})",
        };
        return string.Create(inv, $"bot: {outcome}; {Ratio:0.0}x real time; {AwakeBodies} awake bodies; {Bot.Sidesteps} sidesteps");
    }

    /// <summary>The soak figures of a fuzzed run, one line.</summary>
    public string SoakLine(int seed) => string.Create(CultureInfo.InvariantCulture,
        $"soak: level {Summary.Level} seed {seed}: {Summary.GameSeconds:0.0} s game, {Bot.Passes} passes, {Bot.Laps} laps, {Bot.SkippedSteps} skipped steps, {Errors + (Exception is null ? 0 : 1)} exceptions, {Watch.NegativeCounts} negative counts, {Watch.Overpayments} overpayments, peak {Watch.PeakObjects} objects, peak {Watch.PeakBodies} bodies, {Ratio:0.0}x real time{(Exception is null ? "" : $", exception: {Exception}")}{(Watch.FirstFault is null ? "" : $", first fault: {Watch.FirstFault}")}");
}

/// <summary>
/// Runs the bot on the loaded level with no window, as fast as it goes: each frame the bot decides
/// its stick from the scene, the stick is played on the desktop's on-screen joystick, and the
/// scene steps 1/60 s. It ends when the level passed, a step timed out, the game time limit is
/// reached, or a stop was asked for.
/// </summary>
internal static class BotRun
{
    /// <summary>The screen the joystick is dragged on when there is no window.</summary>
    public const int ScreenWidth = 1280, ScreenHeight = 720;

    /// <summary>A run without a time limit stops after this much game time (every step has a timeout, so this is only a backstop).</summary>
    public const float DefaultLimit = 4 * 3600f;

    public static BotRunResult Run(GameSession session, DesktopInput input, RouteBot bot, float seconds, StopRequest? stop = null)
    {
        var clock = Stopwatch.StartNew();
        var joystick = new BotJoystick();
        var watch = new BotWatch();
        const float dt = HeadlessRun.FrameTime;
        long frames = (long)Math.Ceiling(seconds / dt - 1e-6);
        long ran = 0;
        string? exception = null;
        try
        {
            for (; ran < frames && stop is not { Requested: true }; ran++)
            {
                bot.Update(session.Scene, dt);
                if (bot.Status != BotStatus.Running) break;
                var frame = new DeviceFrame { ScreenWidth = ScreenWidth, ScreenHeight = ScreenHeight };
                joystick.Drive(ref frame, bot.Stick, input.Joystick);
                input.Feed(frame);
                session.Step(dt);
                watch.Update(session.Scene, dt);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            exception = $"{e.GetType().Name}: {e.Message}";
        }
        clock.Stop();
        var scene = session.Scene!;
        watch.Sample(scene);
        int bodies = 0;
        foreach (var rb in scene.FindAll<Rigidbody>()) if (rb.IsAlive()) bodies++;
        var summary = new HeadlessSummary(session.Manager.ActiveBuildIndex, scene.Name, ran * (double)dt, session.Frames, session.PhysicsSteps,
            scene.ObjectCount, bodies, clock.Elapsed.TotalSeconds, stop is { Requested: true } ? stop.SignalName : null);
        return new BotRunResult(summary, bot, watch, BotWatch.AwakeBodies(scene), 0, exception);
    }
}
