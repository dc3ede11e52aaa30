using Tideworks.Engine;

namespace Tideworks.Game.Bot;

/// <summary>
/// A stand-in route for soak runs on a level that has no route of its own: a tour of the level's
/// named piles and stations in level order, standing a few seconds in each pile (the tool collects
/// there) and paying at each station. Objects switched off are visited once they are on; the fuzzed
/// bot skips what times out and starts the tour again.
/// </summary>
public static class RouteTour
{
    public const float PileSeconds = 3f;
    public const float StepTimeout = 45f;

    public static Route For(Scene scene, string levelFile)
    {
        var steps = new List<RouteStep>();
        var queue = new Queue<Transform>();
        foreach (var r in scene.Roots) queue.Enqueue(r.Transform);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            var o = t.SceneObject;
            if (o.ContentId is { } id && SceneRef.Find(scene, "@" + id) == o)
            {
                string reference = "@" + id;
                if (o.GetComponent<StackZone>() is not null)
                {
                    steps.Add(new RouteStep { Kind = StepKind.Go, Target = reference, Within = 0.6f, Timeout = StepTimeout });
                    steps.Add(new RouteStep { Kind = StepKind.Wait, Seconds = PileSeconds, Timeout = StepTimeout });
                }
                else if (o.GetComponent<ResourceTaker>() is not null)
                {
                    steps.Add(new RouteStep { Kind = StepKind.Pay, Target = reference, Timeout = StepTimeout });
                }
            }
            for (int i = 0; i < t.ChildCount; i++) queue.Enqueue(t.GetChild(i));
        }
        if (steps.Count == 0) steps.Add(new RouteStep { Kind = StepKind.Wait, Seconds = 10f, Timeout = StepTimeout });
        return new Route($"(a tour of {levelFile})", levelFile, steps);
    }
}
