using Tideworks.Desktop.Cli;
using Tideworks.Desktop.Hosting;
using Tideworks.Desktop.Input;
using Tideworks.Engine;
using Tideworks.Game.Bot;

namespace Tideworks.Desktop.Bot;

/// <summary>The launcher's side of a --bot run: the level's route, the temporary save store, the headless run and its report.</summary>
internal static class BotLaunch
{
    /// <summary>Exit code of a bot run whose route did not finish (a step timed out, or an exception in a soak run).</summary>
    public const int NotFinished = 1;

    /// <summary>A save folder that lives as long as the run.</summary>
    internal sealed class TempSave : IDisposable
    {
        public TempSave() => Folder = Directory.CreateTempSubdirectory("tideworks-bot-").FullName;
        public string Folder { get; }
        public void Dispose()
        {
            try { Directory.Delete(Folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public static TempSave TemporarySave() => new();

    /// <summary>
    /// The checked route of level <paramref name="level"/>; a broken route is a content fault. A level
    /// without one is a known fault, or, with <paramref name="tourWithout"/> (soak runs), null: the run tours the level's stations.
    /// </summary>
    public static Route? LoadRoute(ILevelSource levels, int level, bool tourWithout = false)
    {
        if (levels is not ContentLevels content) throw new KnownFaultException("--bot plays the levels of the build list");
        if (level < 0 || level >= content.Count)
            throw new UsageFaultException($"--level {level}: level {level} is not in the build list (levels 0 to {content.Count - 1})");
        var faults = new List<ContentFault>();
        var route = RouteCheck.Load(content.Library, level, faults);
        if (faults.Count > 0) throw new ContentException(faults);
        if (route is null && tourWithout) return null;
        return route ?? throw new KnownFaultException(
            $"level {level} ({content.NameOf(level)}) has no route: the bot reads {Route.FileFor(content.Library.ScenePaths[level])}");
    }

    public static RouteBot MakeBot(LaunchOptions options, Route route) =>
        new(route, options.Fuzz is int seed ? new BotFuzz(seed) : null);

    public static int RunHeadless(LaunchOptions options, GameSession session, Route? route, TextWriter output, TextWriter error, StopRequest stop, Func<int> errors)
    {
        var input = new DesktopInput();
        session.Services.Input = input;
        session.Load(options.Level);
        if (route is null)
        {
            string levelFile = ((ContentLevels)session.Levels).Library.ScenePaths[options.Level];
            route = RouteTour.For(session.Scene!, levelFile);
            output.WriteLine($"bot: {levelFile} has no route; the soak run tours its {route.Steps.Count} pile and station steps");
        }
        var bot = MakeBot(options, route);
        float limit = options.Seconds > 0 ? options.Seconds : BotRun.DefaultLimit;
        BotRunResult result;
        try { result = BotRun.Run(session, input, bot, limit, stop) with { Errors = errors() }; }
        finally { session.Scene?.Unload(); }
        output.WriteLine(result.Summary.ToString());
        output.WriteLine(result.BotLine());
        if (options.Fuzz is int seed) output.WriteLine(result.SoakLine(seed));
        if (stop.Requested) return stop.ExitCode;
        if (result.Exception is not null)
        {
            error.WriteLine($"tideworks: the bot run ended on an exception: {result.Exception}");
            return NotFinished;
        }
        if (options.Fuzz is not null)
            // A soak run is good when nothing broke; it need not reach the boat in its time.
            return result.Errors == 0 && result.Watch.NegativeCounts == 0 && result.Watch.Overpayments == 0 ? 0 : NotFinished;
        if (bot.Status == BotStatus.Finished) return 0;
        error.WriteLine(bot.Status == BotStatus.Failed
            ? $"tideworks: the bot is stuck: {bot.Failure}"
            : $"tideworks: the bot did not finish the level within {limit:0} s of game time (at step {bot.StepIndex + 1}: {bot.Doing})");
        return NotFinished;
    }
}
