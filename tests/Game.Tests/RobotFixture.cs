using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>
/// A robot station in a <see cref="GameWorld"/>: the station at <see cref="StationPosition"/>
/// with its trigger, lid, cost panel and robot parent; outer and inner points; a robot template
/// (agent, trigger, carrying point); the island's ground as one walkable area (or the areas given).
/// </summary>
public sealed class RobotFixture : IDisposable
{
    public static readonly Vector3 StationPosition = new(0, 0, -8);

    public GameWorld World { get; }
    public Scene Scene => World.Scene;
    public AutoCollectorParent Station { get; }
    public Animator CapsAnimator { get; }
    public Transform Costs { get; }
    public Transform RobotParent { get; }
    public SceneObject RobotTemplate { get; }
    public SceneObject WidgetTemplate { get; }
    public Transform[] Outer { get; }
    public Transform[] Inner { get; }

    /// <param name="outer">Outer points (inner points are paired by index); one pair by default.</param>
    /// <param name="areas">Walkable rectangles (min x, min z, max x, max z); the whole island when null.</param>
    public RobotFixture(WorldOptions? options = null, Vector3[]? outer = null, Vector3[]? inner = null,
        int[][]? costs = null, float[][]? areas = null, float robotSpeed = 5f)
    {
        World = new GameWorld(options ?? new WorldOptions());
        outer ??= new[] { new Vector3(0, 0, 10) };
        inner ??= new[] { new Vector3(0, 0, 0) };
        costs ??= new[] { Costs6(3), Costs6(5), Costs6(8) };

        if (areas is null)
        {
            float h = World.Options.IslandHalfSize;
            areas = new[] { new[] { -h, -h, h, h } };
        }
        foreach (var r in areas)
        {
            var a = new SceneObject("Walkable");
            a.Transform.Position = new Vector3((r[0] + r[2]) / 2, 0, (r[1] + r[3]) / 2);
            a.AddComponent<NavArea>().size = new Vector2(r[2] - r[0], r[3] - r[1]);
            Scene.Add(a);
        }

        Outer = Points("Outer", outer);
        Inner = Points("Inner", inner);

        // The robot template: agent, trigger in front of and around it, carrying point above.
        RobotTemplate = new SceneObject("Robot");
        var agent = RobotTemplate.AddComponent<NavAgent>();
        agent.speed = robotSpeed;
        agent.angularSpeed = 720f;
        var trigger = RobotTemplate.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0, 0.5f, 0.2f);
        trigger.size = new Vector3(1f, 1f, 1.2f);
        var carry = new SceneObject("Carry");
        carry.Transform.SetParent(RobotTemplate.Transform, false);
        carry.Transform.LocalPosition = new Vector3(0, 1.1f, 0.3f);
        RobotTemplate.AddComponent<AutoCollecterMovement>().childPos = carry.Transform;

        WidgetTemplate = World.CounterTemplate;

        var stationObj = new SceneObject("Robot Station");
        stationObj.Transform.Position = StationPosition;
        Station = stationObj.AddComponent<AutoCollectorParent>();
        var box = stationObj.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(3, 2, 3);
        box.center = new Vector3(0, 1, 0);
        var capsObj = Child(stationObj, "Caps", new Vector3(0, 1.5f, 0));
        CapsAnimator = capsObj.AddComponent<Animator>();
        Costs = Child(stationObj, "Costs", new Vector3(0, 3, 0)).Transform;
        RobotParent = Child(stationObj, "Robots", new Vector3(0, 0, 2)).Transform;
        var target = Child(stationObj, "Target", new Vector3(0, 0.5f, 0));

        Station.OuterPositions = Outer;
        Station.InnerPositions = Inner;
        var seq = new UpdateData[costs.Length];
        for (int i = 0; i < costs.Length; i++) seq[i] = UpdateData.Create(costs[i], "Robot " + (i + 1));
        Station.UpdateSequence = seq;
        Station.UpdateGroupPrefab = WidgetTemplate;
        Station.UpdateGroupParent = Costs;
        Station.RobotPrefab = RobotTemplate;
        Station.Caps = capsObj;
        Station.robotParent = RobotParent;
        Station.ResourceTargetPoint = target.Transform;
        Scene.Add(stationObj);
    }

    public static int[] Costs6(int boxProducts, int boxes = 0) => new[] { boxes, 0, 0, boxProducts, 0, 0 };

    private Transform[] Points(string name, Vector3[] at)
    {
        var group = new SceneObject(name + " Points");
        var list = new Transform[at.Length];
        for (int i = 0; i < at.Length; i++)
        {
            var p = new SceneObject(name + " " + i);
            p.Transform.SetParent(group.Transform, false);
            p.Transform.LocalPosition = at[i];
            list[i] = p.Transform;
        }
        Scene.Add(group);
        return list;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = local;
        return o;
    }

    /// <summary>A loose raw piece (body and collider on its root, as the shipped templates have it), under <paramref name="parent"/> when given.</summary>
    public SceneObject Piece(Vector3 at, ResourceData.RESORCETYPE type = ResourceData.RESORCETYPE.BOXRESOURCE, Transform? parent = null, string? tag = null)
    {
        var piece = new SceneObject(type + " piece")
        {
            Tag = tag ?? ((int)type < ResourceData.RawTypeCount ? SceneTags.Resource : SceneTags.Product),
            Layer = GameWorld.ResourceLayer,
        };
        piece.AddComponent<Resource>().resourceType = type;
        piece.AddComponent<Rigidbody>().mass = 0.3f;
        piece.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        piece.AddComponent<MeshRenderer>().color = new Color(0.9f, 0.5f, 0.2f);
        piece.Transform.Position = at + new Vector3(0, 0.25f, 0);
        if (parent is not null) piece.Transform.SetParent(parent, true); // a parent in the scene takes the piece in
        else Scene.Add(piece);
        return piece;
    }

    /// <summary>Pays the station's current entry in full, as carried delivery does.</summary>
    public void PayCurrent()
    {
        for (int i = 0; i < ResourceData.TypeCount; i++)
        {
            int left = Station.CheckIfThisResourceNecessary(i);
            if (left > 0) Station.AddResourceToCost(i, left);
        }
    }

    /// <summary>Buys one robot and lets it appear; returns it.</summary>
    public AutoCollecterMovement BuyRobot()
    {
        int before = Station.Robots.Count;
        PayCurrent();
        World.Seconds(ResourceTaker.CompletionDelay + 0.05f);
        Assert.Equal(before + 1, Station.Robots.Count);
        return Station.Robots[^1];
    }

    public void Dispose() => World.Dispose();
}
