using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>An unlock area built for a fixture, with its lid, panel and the objects it switches.</summary>
internal sealed record AreaParts(UnlockArea Area, Animator Animator, Animator Lid, Transform Panel, SceneObject[] Unlocks, SceneObject[] Deactivates, SceneObject Revealed);

/// <summary>Stations and loose pieces for <see cref="GameWorld"/> fixtures.</summary>
internal static class StationFixtures
{
    /// <summary>
    /// An unlock area at <paramref name="position"/> (a 3 × 2 × 3 trigger volume) requiring
    /// <paramref name="costs"/>, with one unlock object and one object to switch off; listed in the
    /// game manager's areas. The unlock object's onboarding reveals a marker beside it (the parts'
    /// <see cref="AreaParts.Revealed"/>), which its camera shot shows. Built before the first frame, as a
    /// level would hold it.
    /// </summary>
    public static AreaParts AddUnlockArea(this GameWorld world, string key, Vector3 position, int[] costs, bool active = true, bool listed = true)
    {
        var obj = new SceneObject("Area " + key);
        obj.Transform.Position = position;
        obj.SetActive(active);
        var box = obj.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(3, 2, 3);
        box.center = new Vector3(0, 1, 0);
        var area = obj.AddComponent<UnlockArea>();
        var animator = obj.AddComponent<Animator>();

        var lidObj = new SceneObject("Lid");
        lidObj.Transform.SetParent(obj.Transform, false);
        var lid = lidObj.AddComponent<Animator>();
        var panelObj = new SceneObject("Costs");
        panelObj.Transform.SetParent(obj.Transform, false);
        panelObj.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        var target = new SceneObject("Target");
        target.Transform.SetParent(obj.Transform, false);
        target.Transform.LocalPosition = new Vector3(0, 0.2f, 0);

        var unlock = new SceneObject("Opened " + key);
        var revealed = new SceneObject("Next after " + key);
        revealed.Transform.Position = position + new Vector3(0, 0, 8);
        revealed.SetActive(false);
        unlock.AddComponent<OnBoarding>().nextObjects = new[] { revealed };
        unlock.SetActive(false);
        var deactivate = new SceneObject("Plot " + key);

        var set = new int[ResourceData.TypeCount];
        costs.CopyTo(set, 0);
        area.UpgradeCosts = set;
        area.saveKey = key;
        area.UpdateGroupPrefab = world.CounterTemplate;
        area.UpdateGroupParent = panelObj.Transform;
        area.Caps = lidObj;
        area.ResourceTargetPoint = target.Transform;
        area.UnlockObjects = new[] { unlock };
        area.DeactivateObjects = new[] { deactivate };

        if (listed)
        {
            var list = new List<UnlockArea>(world.Manager.unlockAreas) { area };
            world.Manager.unlockAreas = list.ToArray();
        }
        world.Scene.Add(revealed);
        world.Scene.Add(unlock);
        world.Scene.Add(deactivate);
        world.Scene.Add(obj);
        return new AreaParts(area, animator, lid, panelObj.Transform, new[] { unlock }, new[] { deactivate }, revealed);
    }

    /// <summary>A loose piece of <paramref name="type"/>: a light dynamic body with a box collider, tagged as the type says.</summary>
    public static Resource AddLoosePiece(this GameWorld world, ResourceData.RESORCETYPE type, Vector3 position)
    {
        var obj = new SceneObject(type + " piece")
        {
            Tag = (int)type < ResourceData.RawTypeCount ? SceneTags.Resource : SceneTags.Product,
            Layer = GameWorld.ResourceLayer,
        };
        obj.Transform.Position = position;
        var piece = obj.AddComponent<Resource>();
        piece.resourceType = type;
        var body = obj.AddComponent<Rigidbody>();
        body.mass = 0.3f;
        body.useGravity = false;
        obj.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        obj.AddComponent<MeshRenderer>().color = new Color(0.9f, 0.5f, 0.2f);
        world.Scene.Add(obj);
        return piece;
    }

    /// <summary>A stand-in collecting tool: a kinematic box tagged "Collector", moved by setting its position.</summary>
    public static SceneObject AddCollectorTool(this GameWorld world, Vector3 position)
    {
        var obj = new SceneObject("Tool") { Tag = SceneTags.Collector };
        obj.Transform.Position = position;
        obj.AddComponent<Rigidbody>().isKinematic = true;
        obj.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.3f, 1.2f);
        world.Scene.Add(obj);
        return obj;
    }

    /// <summary>Widgets under the area's cost panel.</summary>
    public static List<ResourceUI> Widgets(this AreaParts parts)
    {
        var list = new List<ResourceUI>();
        for (int i = 0; i < parts.Panel.ChildCount; i++)
        {
            var ui = parts.Panel.GetChild(i).SceneObject.GetComponent<ResourceUI>();
            if (ui.IsAlive()) list.Add(ui!);
        }
        return list;
    }
}
