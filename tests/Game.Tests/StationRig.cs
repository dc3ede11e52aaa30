using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>Builds the progression stations into a fixture world, and pushes pieces into them.</summary>
public static class StationRig
{
    public static readonly int[] SixUpgradeCosts = { 2, 3, 4, 5, 6, 7 };

    /// <summary>The six player upgrades in type order, entry i costing <c>SixUpgradeCosts[i]</c> boxes (entry 1 also pyramids).</summary>
    public static List<UpgradeData> SixUpgrades(GameWorld world)
    {
        var list = new List<UpgradeData>();
        for (int i = 0; i < 6; i++)
        {
            var type = (UpgradeData.UPGRADETYPE)i;
            var costs = new int[6];
            costs[0] = SixUpgradeCosts[i];
            if (i == 1) costs[1] = 2;
            list.Add(UpgradeData.Create(type, "upgrade_" + type, costs, new Icon { AssetName = type + "Icon", glyph = "stick" }));
        }
        return list;
    }

    /// <summary>An upgrade station with its lid, icon, cost panel and trigger volume, added to the scene.</summary>
    public static UpgradeStation AddUpgradeStation(GameWorld world, UpgradeUpdateChannel? channel, List<UpgradeData> sequence, Vector3 position)
    {
        var obj = Station("Upgrade Station", position, out var target);
        var station = obj.AddComponent<UpgradeStation>();
        station.ResourceTargetPoint = target;
        station.UpgradeSequence = sequence;
        station.upgradeUpdateChannel = channel;
        station.maxIcon = new Icon { AssetName = "MaxIcon", glyph = "star" };
        station.Caps = Lid(obj);
        station.UpdateIcon = Child(obj, "Icon").AddComponent<UIImage>();
        station.UpdateGroupParent = Child(obj, "Costs").Transform;
        station.UpdateGroupPrefab = world.CounterTemplate;
        world.Scene.Add(obj);
        return station;
    }

    public static SceneObject Station(string name, Vector3 position, out Transform target)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var volume = obj.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(3, 2, 3);
        volume.center = new Vector3(0, 1, 0);
        target = Child(obj, "Target").Transform;
        target.LocalPosition = new Vector3(0, 0.5f, 0);
        return obj;
    }

    public static SceneObject Lid(SceneObject station)
    {
        var caps = Child(station, "Caps");
        caps.AddComponent<Animator>();
        return caps;
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>A loose physical piece of <paramref name="type"/> at <paramref name="position"/>, on layer "Resource".</summary>
    public static Resource Piece(GameWorld world, int type, Vector3 position)
    {
        var obj = new SceneObject("Piece " + type) { Tag = type < 3 ? SceneTags.Resource : SceneTags.Product, Layer = GameWorld.ResourceLayer };
        obj.Transform.Position = position;
        var piece = obj.AddComponent<Resource>();
        piece.resourceType = (ResourceData.RESORCETYPE)type;
        obj.AddComponent<Rigidbody>().mass = 0.3f;
        obj.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        obj.AddComponent<MeshRenderer>().color = new Color(0.9f, 0.5f, 0.2f);
        world.Scene.Add(obj);
        return piece;
    }

    /// <summary>Pieces of the given types dropped into the volume at <paramref name="at"/> one after another, each given time to enter.</summary>
    public static List<Resource> Push(GameWorld world, Vector3 at, params int[] types)
    {
        var list = new List<Resource>();
        foreach (int type in types)
        {
            list.Add(Piece(world, type, at + new Vector3(0, 0.3f, 0)));
            world.Frames(3);
        }
        return list;
    }

    public static int Count(IReadOnlyList<string> history, string trigger)
    {
        int n = 0;
        foreach (var t in history) if (t == trigger) n++;
        return n;
    }

    /// <summary>The live cost widgets of a station, by type (null where none).</summary>
    public static ResourceUI?[] Widgets(ResourceTaker station)
    {
        var result = new ResourceUI?[6];
        for (int i = 0; i < 6; i++) result[i] = station.UIGroups[i].IsAlive() ? station.UIGroups[i] : null;
        return result;
    }

    /// <summary>Pays one unit of each listed type into the station, as the carried delivery does; returns the last result.</summary>
    public static bool Pay(ResourceTaker station, params int[] types)
    {
        bool done = false;
        foreach (int t in types) done = station.AddResourceToCost(t, 1);
        return done;
    }

    /// <summary>Pays the station's whole current cost set, type by type.</summary>
    public static bool PayAll(ResourceTaker station)
    {
        bool done = false;
        for (int t = 0; t < 6; t++)
        {
            int left = station.CheckIfThisResourceNecessary(t);
            if (left > 0) done = station.AddResourceToCost(t, left);
        }
        return done;
    }
}

public static class CollectorRig
{
    /// <summary>A magnetic collector at <paramref name="position"/> asking for <paramref name="costs"/>, added to the scene.</summary>
    public static MagneticCollector Add(GameWorld world, Vector3 position, params int[] costs)
    {
        var obj = StationRig.Station("Magnetic Collector", position, out var target);
        var collector = obj.AddComponent<MagneticCollector>();
        collector.ResourceTargetPoint = target;
        var set = new int[6];
        costs.CopyTo(set, 0);
        collector.UpgradeCosts = set;
        collector.UpdateGroupParent = StationRig.Child(obj, "Costs").Transform;
        collector.UpdateGroupPrefab = world.CounterTemplate;
        world.Scene.Add(obj);
        return collector;
    }
}
