using Tideworks.Engine;

namespace Tideworks.Game.Bot;

/// <summary>
/// Checks the routes of a content folder: every level of the build list with a route file beside it
/// (levels/NAME.route.json) has its route read, and every object the route names is looked up in
/// the level as built, so a missing object is a fault at the step's line. A level without a route is fine.
/// </summary>
public static class RouteCheck
{
    /// <summary>Every fault of every route of <paramref name="library"/>'s levels.</summary>
    public static List<ContentFault> CheckAll(ContentLibrary library)
    {
        var faults = new List<ContentFault>();
        var paths = library.ScenePaths;
        for (int i = 0; i < paths.Count; i++)
        {
            string file = Route.FileFor(paths[i]);
            if (!Exists(library, file)) continue;
            var route = RouteReader.ReadFile(library.ContentRoot, file, faults);
            if (route is not null) Check(library, i, route, faults);
        }
        return faults;
    }

    /// <summary>True when the content folder has the file (inside it).</summary>
    public static bool Exists(ContentLibrary library, string relative) =>
        library.ResolveFile(relative, out _) is { } full && File.Exists(full);

    /// <summary>Reads the route of level <paramref name="buildIndex"/>; null when it has none. Faults are added to <paramref name="faults"/>.</summary>
    public static Route? Load(ContentLibrary library, int buildIndex, List<ContentFault> faults)
    {
        string file = Route.FileFor(library.ScenePaths[buildIndex]);
        if (!Exists(library, file)) return null;
        var route = RouteReader.ReadFile(library.ContentRoot, file, faults);
        if (route is not null) Check(library, buildIndex, route, faults);
        return faults.Count == 0 ? route : null;
    }

    /// <summary>Checks <paramref name="route"/> against level <paramref name="buildIndex"/>, built into a throwaway scene.</summary>
    public static void Check(ContentLibrary library, int buildIndex, Route route, List<ContentFault> faults)
    {
        string level = library.ScenePaths[buildIndex];
        if (route.Level != level)
        {
            faults.Add(new ContentFault(route.File, 1, "", "level", $"the route is beside {level} but names \"{route.Level}\""));
            return;
        }
        Scene scene;
        var services = new EngineServices { Preferences = new MemoryPreferences(), Input = new ScriptedInput() };
        try { scene = library.BuildScene(buildIndex, services); }
        catch (ContentException) { return; } // the level's own faults are reported by the content check
        try { CheckReferences(scene, route, faults); }
        finally { scene.Unload(); }
    }

    /// <summary>Looks up every object <paramref name="route"/> names in <paramref name="scene"/>.</summary>
    public static void CheckReferences(Scene scene, Route route, List<ContentFault> faults)
    {
        for (int i = 0; i < route.Steps.Count; i++)
        {
            var s = route.Steps[i];
            string path = $"steps[{i}]";
            Need(scene, route, s, path, KindKey(s.Kind), s.Target, faults);
            Need(scene, route, s, path, "to", s.To, faults);
            Need(scene, route, s, path, "for", s.For, faults);
            Need(scene, route, s, path + ".until", "active", s.UntilActive, faults);
            if (s.Kind == StepKind.Pay && s.Target is not null && SceneRef.Find(scene, s.Target) is { } station
                && station.GetComponentInChildren<ResourceTaker>(includeInactive: true) is null)
                faults.Add(new ContentFault(route.File, s.Line, path, "pay", $"{s.Target} ('{station.Name}') is no station: it takes no payment"));
            if (s.For is not null && SceneRef.Find(scene, s.For) is { } paid
                && paid.GetComponentInChildren<ResourceTaker>(includeInactive: true) is null)
                faults.Add(new ContentFault(route.File, s.Line, path, "for", $"{s.For} ('{paid.Name}') is no station: it takes no payment"));
        }
    }

    private static void Need(Scene scene, Route route, RouteStep step, string path, string key, string? reference, List<ContentFault> faults)
    {
        if (reference is null || SceneRef.Find(scene, reference) is not null) return;
        faults.Add(new ContentFault(route.File, step.Line, path, key, $"{reference} names no object of {route.Level}"));
    }

    internal static string KindKey(StepKind kind) => kind switch
    {
        StepKind.Go => "go",
        StepKind.Stand => "stand",
        StepKind.Pay => "pay",
        StepKind.Push => "push",
        StepKind.WaitFor => "waitFor",
        _ => "wait",
    };
}
