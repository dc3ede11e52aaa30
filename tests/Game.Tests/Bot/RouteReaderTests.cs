/*
 * Tests the two stages a route passes before it can be played. RouteReader turns text into steps
 * and reports faults of form, needing no level; RouteCheck then compares the steps with the
 * level's objects. Both add to a list of faults, each carrying file and line, and the expected
 * line numbers here follow from the exact layout of the texts, so a changed line break changes the
 * results. The last tests run the shipped routes and the examples of the format page through the
 * same code.
 */
using System.Text;
using System.Text.RegularExpressions;
using Tideworks.Engine;
using Tideworks.Game.Bot;

namespace Tideworks.Game.Tests.Bot;

/// <summary>Route files as route authors write them: what is read, and every fault with its file and line.</summary>
[Collection(SceneCollection.Name)]
public class RouteReaderTests
{
    /// <summary>
    /// Only a name for the faults to carry: Read takes bytes, so no such file has to exist. Within
    /// this class it hides System.IO.File, which is why that type is written out in full below.
    /// </summary>
    private const string File = "levels/x.route.json";

    /// <summary>
    /// Reads the text and also holds the reader to its contract in each case: a route comes back
    /// exactly when there are no faults, never a partly read one beside them.
    /// </summary>
    private static List<ContentFault> Faults(string text)
    {
        var faults = new List<ContentFault>();
        var route = RouteReader.Read(Encoding.UTF8.GetBytes(text), File, faults);
        if (faults.Count == 0) Assert.NotNull(route);
        else Assert.Null(route);
        return faults;
    }

    private static string Steps(params string[] steps) =>
        "{\n  \"level\": \"levels/x.level.json\",\n  \"steps\": [\n" + string.Join(",\n", steps) + "\n  ]\n}\n";

    [Fact]
    public void A_route_with_every_kind_of_step_and_comments_reads_as_written()
    {
        var faults = new List<ContentFault>();
        var route = RouteReader.Read(Encoding.UTF8.GetBytes("""
            // comments and trailing commas as in level files
            {
              "level": "levels/x.level.json",
              "steps": [
                { "go": "@a", "within": 2.5 },
                { "stand": "@pile", "until": { "count": "BOXPRODUCT", "reaches": 6 }, "timeout": 30 },
                { "stand": "@pile", "until": { "active": "@works/Arm" } },
                { "pay": "@unlock_a" },
                { "push": "@spawn", "to": "@belt_mouth", "for": "@unlock_a", "times": 3 },
                { "waitFor": "@works" },
                { "wait": 1.5 }, /* the end */
              ],
            }
            """), File, faults);
        Assert.Empty(faults);
        Assert.Equal("levels/x.level.json", route!.Level);
        Assert.Equal(new[] { StepKind.Go, StepKind.Stand, StepKind.Stand, StepKind.Pay, StepKind.Push, StepKind.WaitFor, StepKind.Wait }, route.Steps.Select(s => s.Kind));
        Assert.Equal(new[] { 5, 6, 7, 8, 9, 10, 11 }, route.Steps.Select(s => s.Line));
        var s = route.Steps;
        // No timeout is written in this step, so 180 seconds is the default.
        Assert.Equal(("@a", 2.5f, 180f), (s[0].Target, s[0].Within, s[0].Timeout));
        // The count's name is stored as the number of its enum value, the same index the game's
        // count arrays use.
        Assert.Equal(((int)ResourceData.RESORCETYPE.BOXPRODUCT, 6, 30f), (s[1].CountType, s[1].Reaches, s[1].Timeout));
        // A condition on an object leaves the count type at -1. Zero could not mark that, as it is
        // the index of BOXRESOURCE.
        Assert.Equal(("@works/Arm", -1), (s[2].UntilActive, s[2].CountType));
        // The push gives no "within", so it gets the push radius and not a radius of its own.
        Assert.Equal(("@spawn", "@belt_mouth", "@unlock_a", 3, RouteStep.DefaultPushRadius), (s[4].Target, s[4].To, s[4].For, s[4].Times, s[4].Within));
        Assert.Equal(1.5f, s[6].Seconds);
    }

    /// <summary>Broken routes: the line the fault is on and words its message holds.</summary>
    public static TheoryData<string, string, int, string> Broken() => new()
    {
        { "unknown step key", Steps("""    { "go": "@a", "speed": 3 }"""), 4, "unknown key \"speed\" in a go step" },
        { "misspelt kind", Steps("""    { "go": "@a" }""", """    { "waitfor": "@a" }"""), 5, "says nothing to do" },
        { "two kinds", Steps("    { \"go\": \"@a\",\n      \"pay\": \"@b\" }"), 5, "has both \"go\" and \"pay\"" },
        { "unknown count name", Steps("""    { "stand": "@p", "until": { "count": "BOXES", "reaches": 3 } }"""), 4, "\"BOXES\" is not a count name; the counts are \"BOXRESOURCE\"" },
        { "count without reaches", Steps("""    { "stand": "@p", "until": { "count": "BOXRESOURCE" } }"""), 4, "needs the number it reaches" },
        { "stand without until", Steps("""    { "stand": "@p" }"""), 4, "says until when" },
        { "unknown key in until", Steps("""    { "stand": "@p", "until": { "active": "@q", "reaches": 2 } }"""), 4, "unknown key \"reaches\" beside \"active\"" },
        { "push without to", Steps("""    { "push": "@p" }"""), 4, "names the station the piece goes to" },
        { "reference without @", Steps("""    { "go": "start_pile" }"""), 4, "names an object of the level as \"@id\"" },
        { "empty path part", Steps("""    { "go": "@works//Arm" }"""), 4, "names an object of the level" },
        { "negative timeout", Steps("""    { "wait": 2, "timeout": -1 }"""), 4, "\"timeout\" is a number from 0.1" },
        { "fractional times", Steps("""    { "push": "@p", "to": "@q", "times": 1.5 }"""), 4, "\"times\" is a whole number" },
        { "step that is no object", Steps("""    "go @a" """), 4, "a step is an object" },
        { "unknown root key", "{\n  \"level\": \"levels/x.level.json\",\n  \"step\": []\n}", 3, "unknown key \"step\"" },
        { "no level", "{\n  \"steps\": [ { \"wait\": 1 } ]\n}", 1, "names no level" },
        { "no steps", "{ \"level\": \"levels/x.level.json\",\n  \"steps\": [] }", 2, "has no steps" },
        { "key given twice", Steps("    { \"go\": \"@a\",\n      \"go\": \"@b\" }"), 5, "given twice" },
        { "malformed JSON", Steps("""    { "go": "@a" ]"""), 4, "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_route_is_a_fault_at_its_file_and_line(string what, string text, int line, string words)
    {
        var faults = Faults(text);
        // Asserted first, so that a case without faults fails with its description and not with an
        // index error on the next line.
        Assert.True(faults.Count > 0, $"{what}: no fault");
        // Only the first fault is compared; a broken text may lead to more.
        var f = faults[0];
        Assert.True(f.File == File && f.Line == line && f.ToString().Contains(words, StringComparison.Ordinal),
            $"{what}: expected {File}:{line} with '{words}', got:\n" + string.Join("\n", faults));
        Assert.StartsWith($"{File}:{line}: ", f.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_route_naming_objects_the_level_lacks_fails_the_check_at_each_step_s_line()
    {
        using var content = BotFixtures.Content(BotFixtures.Carried, BotFixtures.Route(
            """{ "go": "@marker" }""",
            """{ "pay": "@unlock_shipyrd" }""",
            """{ "stand": "@start_pile", "until": { "active": "@boat_builder/Nope" } }""",
            """{ "pay": "@marker" }""",
            """{ "push": "@marker", "to": "@nowhere" }""",
            """{ "push": "@start_pile", "to": "@marker", "for": "@marker" }"""));
        var faults = RouteCheck.CheckAll(content.Load());
        // The whole list is compared in step order, so an extra fault fails the test as surely as
        // a missing one.
        Assert.Equal(new[]
        {
            "levels/bot_run.route.json:5: steps[1], pay: @unlock_shipyrd names no object of levels/bot_run.level.json",
            "levels/bot_run.route.json:6: steps[2].until, active: @boat_builder/Nope names no object of levels/bot_run.level.json",
            "levels/bot_run.route.json:7: steps[3], pay: @marker ('Marker') is no station: it takes no payment",
            "levels/bot_run.route.json:8: steps[4], to: @nowhere names no object of levels/bot_run.level.json",
            "levels/bot_run.route.json:9: steps[5], for: @marker ('Marker') is no station: it takes no payment",
        }, faults.Select(f => f.ToString()));
    }

    [Fact]
    public void A_route_must_name_the_level_beside_it_and_stay_inside_the_content_folder()
    {
        // Only the route's text is changed; the level beside it keeps its name, which makes the
        // two disagree.
        using var content = BotFixtures.Content(BotFixtures.Carried, BotFixtures.Route("""{ "go": "@marker" }""").Replace("bot_run.level", "other.level", StringComparison.Ordinal));
        var lib = content.Load();
        Assert.Equal("levels/bot_run.route.json:1: level: the route is beside levels/bot_run.level.json but names \"levels/other.level.json\"",
            Assert.Single(RouteCheck.CheckAll(lib)).ToString());

        var faults = new List<ContentFault>();
        // The path is taken from the content root, and its first part climbs out of it. The test
        // creates no such file: the fault has to be about the path, not about a file that is
        // missing.
        Assert.Null(RouteReader.ReadFile(lib.ContentRoot, "../outside.route.json", faults));
        Assert.Contains("leads outside the content folder", Assert.Single(faults).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_levels_routes_have_no_faults()
    {
        // A level gets a route when its author writes one; each that exists must check clean.
        Assert.Empty(RouteCheck.CheckAll(GameContent.Load()).Select(f => f.ToString()));
    }

    /// <summary>The route examples of ROUTES.md read without a fault and name objects their level has.</summary>
    [Fact]
    public void The_route_examples_of_the_format_page_check_against_their_level()
    {
        string page = System.IO.File.ReadAllText(Path.Combine(DocRoot(), "src", "Engine", "Content", "ROUTES.md"));
        // Finds each JSON block that directly follows a route marker naming its level. Singleline
        // lets the dot run across line breaks, and the lazy match stops at the first closing
        // fence, so neighbouring examples are not joined into one.
        var examples = Regex.Matches(page, "<!-- route: (?<level>[^ ]+) -->\\s*```json\\n(?<json>.*?)```", RegexOptions.Singleline);
        // Without this, a page whose markers no longer match the pattern would pass with the loop
        // never entered.
        Assert.NotEmpty(examples);
        var lib = GameContent.Load();
        foreach (Match m in examples)
        {
            var faults = new List<ContentFault>();
            // Lines in these faults count from the start of the example, not from the top of the
            // page.
            var route = RouteReader.Read(Encoding.UTF8.GetBytes(m.Groups["json"].Value), "ROUTES.md", faults);
            Assert.True(route is not null, string.Join("\n", faults));
            // The marker must give the path exactly as the library lists it; IndexOf yields -1 for
            // any other spelling.
            int index = lib.ScenePaths.ToList().IndexOf(m.Groups["level"].Value);
            Assert.True(index >= 0, $"{m.Groups["level"].Value} is not a shipped level");
            // The list is still empty here, because a route was returned, so what it holds
            // afterwards comes from the check against the level.
            RouteCheck.Check(lib, index, route!, faults);
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
    }

    private static string DocRoot()
    {
        // Climbs from the folder of the test binaries until one holds the solution file. Above the
        // drive's root Parent is null, which ends the loop and leads to the exception below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !System.IO.File.Exists(Path.Combine(dir.FullName, "Tideworks.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root is not above the test folder");
    }
}
