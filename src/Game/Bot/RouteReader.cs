/*
 * Turns route JSON into a Route and gathers as many faults as it can in one pass instead of
 * stopping at the first. ReadFile fetches the bytes, Read checks the root object, and ReadStep
 * handles each element of "steps", passing a stand step on to ReadUntil. Reference and Number
 * fetch single values: on a bad one they add a fault and return null or a fallback, so reading can
 * go on. That makes the fault list the real failure signal. Read and ReadStep compare its length
 * before and after their work and return null when it has grown, so placeholder values do not
 * reach a caller.
 */
using System.Globalization;
using Tideworks.Engine;

namespace Tideworks.Game.Bot;

/// <summary>
/// Reads a route file (JSON with comments and trailing commas, like the level files) into a
/// <see cref="Route"/>. Every fault names the file and the line: an unknown key, a step with no
/// kind or two, a wrong value, an unknown count name. Object references are only checked for their
/// shape here; <see cref="RouteCheck"/> looks them up in the built level.
/// </summary>
public static class RouteReader
{
    private static readonly string[] RootKeys = { "level", "steps" };
    /// <summary>
    /// ReadStep casts the index of a name in this array to StepKind, so the order must match the
    /// enum's values. A new kind also needs an entry in KeysOf and a case in ReadStep.
    /// </summary>
    private static readonly string[] Kinds = { "go", "stand", "pay", "push", "waitFor", "wait" };

    /// <summary>The keys each kind of step may have besides its own.</summary>
    private static string[] KeysOf(StepKind kind) => kind switch
    {
        StepKind.Go => new[] { "go", "within", "timeout" },
        StepKind.Stand => new[] { "stand", "until", "timeout" },
        StepKind.Pay => new[] { "pay", "timeout" },
        StepKind.Push => new[] { "push", "to", "for", "within", "times", "timeout" },
        StepKind.WaitFor => new[] { "waitFor", "timeout" },
        _ => new[] { "wait", "timeout" },
    };

    /// <summary>Reads the route <paramref name="relative"/> of the content folder <paramref name="contentRoot"/> (inside it, within the size limit).</summary>
    public static Route? ReadFile(string contentRoot, string relative, List<ContentFault> faults)
    {
        var bytes = ContentPath.ReadBytes(contentRoot, relative, out string why);
        if (bytes is null)
        {
            faults.Add(new ContentFault(relative, 0, "", "", why));
            return null;
        }
        return Read(bytes, relative, faults);
    }

    /// <summary>Reads route text; <paramref name="file"/> names it in faults. Null when the file cannot be read as a route at all.</summary>
    public static Route? Read(byte[] bytes, string file, List<ContentFault> faults)
    {
        // The list may already hold faults of other routes, as RouteCheck.CheckAll passes the same
        // one for each level, so only growth counts. With 3 faults on entry and 3 at the end, this
        // route is good and is returned.
        int before = faults.Count;
        var root = JsonTree.Parse(bytes, file, faults);
        if (root is null) return null;
        if (root.Kind != JKind.Object)
        {
            faults.Add(new ContentFault(file, root.Line, "", "", $"a route is a JSON object with \"level\" and \"steps\", not {root.Describe()}"));
            return null;
        }
        // An unknown key does not end the reading; the level and the steps are still checked, so
        // their faults show up in the same run.
        foreach (var (key, line, _) in root.Props)
            if (Array.IndexOf(RootKeys, key) < 0)
                faults.Add(new ContentFault(file, line, "", key, $"unknown key \"{key}\"; a route has {Join(RootKeys)}"));

        string level = "";
        var levelNode = root.Get("level");
        if (levelNode is null) faults.Add(new ContentFault(file, root.Line, "", "level", "the route names no level (\"level\": \"levels/NAME.level.json\")"));
        else if (levelNode.Kind != JKind.String || string.IsNullOrEmpty(levelNode.Text)) faults.Add(new ContentFault(file, levelNode.Line, "", "level", $"\"level\" is the level file's path, not {levelNode.Describe()}"));
        else level = levelNode.Text!;

        var steps = new List<RouteStep>();
        var stepsNode = root.Get("steps");
        if (stepsNode is null) faults.Add(new ContentFault(file, root.Line, "", "steps", "the route has no \"steps\""));
        else if (stepsNode.Kind != JKind.Array) faults.Add(new ContentFault(file, stepsNode.Line, "", "steps", $"\"steps\" is a list of steps, not {stepsNode.Describe()}"));
        else
        {
            // An empty list is a fault too, so a Route returned from here has at least one step.
            if (stepsNode.Items.Count == 0) faults.Add(new ContentFault(file, stepsNode.Line, "", "steps", "the route has no steps"));
            // The path uses the zero-based position in the file. A failed step is left out of the
            // list, but it has added a fault, so the shortened list is not returned. In a returned
            // route, the index in Steps therefore equals the index in the file, which RouteCheck
            // relies on for its own paths.
            for (int i = 0; i < stepsNode.Items.Count; i++)
                if (ReadStep(stepsNode.Items[i], file, $"steps[{i}]", faults) is { } step) steps.Add(step);
        }
        return faults.Count > before ? null : new Route(file, level, steps);
    }

    private static RouteStep? ReadStep(JNode n, string file, string path, List<ContentFault> faults)
    {
        if (n.Kind != JKind.Object)
        {
            faults.Add(new ContentFault(file, n.Line, path, "", $"a step is an object such as {{ \"go\": \"@id\" }}, not {n.Describe()}"));
            return null;
        }
        StepKind? kind = null;
        string kindKey = "";
        // The kind must be settled first, because it decides which other keys are allowed. A
        // second kind ends the step at once: for a step with both "go" and "pay" neither key set
        // would be the right one to check against.
        foreach (var (key, line, _) in n.Props)
        {
            int k = Array.IndexOf(Kinds, key);
            if (k < 0) continue;
            if (kind is not null)
            {
                faults.Add(new ContentFault(file, line, path, key, $"a step does one thing: it has both \"{kindKey}\" and \"{key}\""));
                return null;
            }
            kind = (StepKind)k;
            kindKey = key;
        }
        if (kind is not { } kd)
        {
            faults.Add(new ContentFault(file, n.Line, path, "", $"the step says nothing to do; it needs one of {Join(Kinds)}"));
            return null;
        }
        // Counted from here so that the result depends on this step's faults alone, not on those
        // of the steps before it.
        int before = faults.Count;
        // The list includes the kind's own key, so that key passes the check below.
        var allowed = KeysOf(kd);
        foreach (var (key, line, _) in n.Props)
            if (Array.IndexOf(allowed, key) < 0)
                faults.Add(new ContentFault(file, line, path, key, $"unknown key \"{key}\" in a {kindKey} step; it has {Join(allowed)}"));

        // The line is kept in the step so that RouteCheck can later report a missing object at the
        // place where the step stands.
        var step = new RouteStep { Kind = kd, Line = n.Line };
        float timeout = Number(n, "timeout", file, path, faults, RouteStep.DefaultTimeout, 0.1f, 36000f);
        // A with expression yields a changed copy, so each result has to be assigned back to step
        // or the value is lost.
        step = step with { Timeout = timeout };
        switch (kd)
        {
            case StepKind.Go:
                step = step with { Target = Reference(n, "go", file, path, faults), Within = Number(n, "within", file, path, faults, RouteStep.DefaultWithin, 0.1f, 100f) };
                break;
            case StepKind.Stand:
                step = step with { Target = Reference(n, "stand", file, path, faults) };
                step = ReadUntil(n, step, file, path, faults);
                break;
            case StepKind.Pay:
                step = step with { Target = Reference(n, "pay", file, path, faults) };
                break;
            case StepKind.Push:
                // The whole-number check and the limit of 10000 mean the cast of "times" to int
                // drops nothing. Left out, it is 1.
                step = step with
                {
                    Target = Reference(n, "push", file, path, faults),
                    Within = Number(n, "within", file, path, faults, RouteStep.DefaultPushRadius, 0.1f, 100f),
                    Times = (int)Number(n, "times", file, path, faults, 1, 1, 10000, whole: true),
                };
                // Reference returns null without a fault when a key is absent, so a required key
                // needs its own check here. "for" is optional and gets none.
                if (n.Get("to") is null) faults.Add(new ContentFault(file, n.Line, path, "to", "a push step names the station the piece goes to (\"to\": \"@id\")"));
                else step = step with { To = Reference(n, "to", file, path, faults) };
                if (n.Get("for") is not null) step = step with { For = Reference(n, "for", file, path, faults) };
                break;
            case StepKind.WaitFor:
                step = step with { Target = Reference(n, "waitFor", file, path, faults) };
                break;
            case StepKind.Wait:
                // The "wait" key chose this case, so it is present and the fallback of 0 is used
                // only together with a fault.
                step = step with { Seconds = Number(n, "wait", file, path, faults, 0f, 0f, 36000f) };
                break;
        }
        return faults.Count > before ? null : step;
    }

    /// <summary>
    /// Reads one of two end conditions, an active object or a count with the number it reaches. On
    /// a fault it may hand back the step unchanged or half filled; ReadStep sees the longer fault
    /// list and drops it.
    /// </summary>
    private static RouteStep ReadUntil(JNode n, RouteStep step, string file, string path, List<ContentFault> faults)
    {
        var until = n.Get("until");
        if (until is null)
        {
            faults.Add(new ContentFault(file, n.Line, path, "until", "a stand step says until when (\"until\": { \"count\": \"BOXRESOURCE\", \"reaches\": 12 } or { \"active\": \"@id\" })"));
            return step;
        }
        if (until.Kind != JKind.Object)
        {
            faults.Add(new ContentFault(file, until.Line, path, "until", $"\"until\" is an object, not {until.Describe()}"));
            return step;
        }
        string upath = path + ".until";
        bool active = until.Get("active") is not null;
        string[] allowed = active ? new[] { "active" } : new[] { "count", "reaches" };
        foreach (var (key, line, _) in until.Props)
            if (Array.IndexOf(allowed, key) < 0)
                faults.Add(new ContentFault(file, line, upath, key, active
                    ? $"unknown key \"{key}\" beside \"active\"; \"until\" has either \"active\" or \"count\" and \"reaches\""
                    : $"unknown key \"{key}\" in \"until\"; it has \"count\" and \"reaches\", or \"active\""));
        if (active) return step with { UntilActive = Reference(until, "active", file, upath, faults) };

        var count = until.Get("count");
        // TryType is not called when "count" is missing or not a string, so type needs a starting
        // value. It can still be -1 at the end only if a fault was added.
        int type = -1;
        if (count is null) faults.Add(new ContentFault(file, until.Line, upath, "count", "\"until\" names the count (\"count\": \"BOXRESOURCE\") and the number it reaches, or an object (\"active\": \"@id\")"));
        else if (count.Kind != JKind.String || !TryType(count.Text!, out type))
            faults.Add(new ContentFault(file, count.Line, upath, "count", $"{count.Describe()} is not a count name; the counts are {Join(TypeNames())}"));
        if (until.Get("reaches") is null) faults.Add(new ContentFault(file, until.Line, upath, "reaches", "\"until\" with a count needs the number it reaches (\"reaches\": 12)"));
        // Whole numbers up to 1e6 are exact in a float, so the casts to float and then int keep
        // the value. A missing "reaches" gives 0 here, with its fault already added above.
        int reaches = (int)Number(until, "reaches", file, upath, faults, 0, 0, 1e6f, whole: true);
        return step with { CountType = type, Reaches = reaches };
    }

    /// <summary>The names a count may take: the carried resource types.</summary>
    public static IEnumerable<string> TypeNames()
    {
        for (int i = 0; i < ResourceData.TypeCount; i++) yield return ResourceData.TypeName(i);
    }

    private static bool TryType(string name, out int type)
    {
        // The match is exact, including case, and the index of the name becomes the type number
        // stored in CountType.
        for (int i = 0; i < ResourceData.TypeCount; i++)
            if (ResourceData.TypeName(i) == name) { type = i; return true; }
        type = -1;
        return false;
    }

    private static string? Reference(JNode n, string key, string file, string path, List<ContentFault> faults)
    {
        var v = n.Get(key);
        if (v is null) return null;
        if (v.Kind == JKind.String && SceneRef.IsWellFormed(v.Text!)) return v.Text;
        faults.Add(new ContentFault(file, v.Line, path, key, $"\"{key}\" names an object of the level as \"@id\" or \"@id/Child/Path\", not {v.Describe()}"));
        return null;
    }

    /// <summary>
    /// Gives the fallback silently when the key is absent, and with a fault when the value is
    /// unusable. Parsing uses the invariant culture, so "1.5" reads the same on each machine. With
    /// whole set, 12.5 is refused because its floor is 12, while 12.0 is accepted.
    /// </summary>
    private static float Number(JNode n, string key, string file, string path, List<ContentFault> faults, float fallback, float min, float max, bool whole = false)
    {
        var v = n.Get(key);
        if (v is null) return fallback;
        if (v.Kind == JKind.Number && double.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
            && double.IsFinite(d) && d >= min && d <= max && (!whole || d == Math.Floor(d)))
            return (float)d;
        string what = whole ? "a whole number" : "a number";
        faults.Add(new ContentFault(file, v.Line, path, key,
            $"\"{key}\" is {what} from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not {v.Describe()}"));
        return fallback;
    }

    private static string Join(IEnumerable<string> keys) => string.Join(", ", keys.Select(k => $"\"{k}\""));
}
