using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>
/// Factories, piles and pieces from the shipped templates, placed in a <see cref="GameWorld"/>: the
/// world's resource data take the shipped piece templates (bodies and colliders), and every factory
/// and pile raises the world's resource-added channel.
/// </summary>
internal static class Works
{
    private static readonly Lazy<ContentLibrary> LibraryCache = new(() => GameContent.Load());
    private static readonly Dictionary<string, SceneObject> Templates = new();

    public static ContentLibrary Library => LibraryCache.Value;

    /// <summary>A shipped template as a detached tree, built once per test run.</summary>
    public static SceneObject Template(string name)
    {
        lock (Templates)
        {
            if (!Templates.TryGetValue(name, out var t)) Templates[name] = t = Library.BuildTemplate(name);
            return t;
        }
    }

    private static readonly string[] PieceTemplates =
        ["box_resource", "pyramid_resource", "sphere_resource", "box_product", "pyramid_product", "sphere_product"];

    /// <summary>A world whose resource data spawn the shipped pieces. Call before the first frame.</summary>
    public static GameWorld World(WorldOptions? options = null)
    {
        var world = new GameWorld(options);
        for (int i = 0; i < ResourceData.TypeCount; i++)
            world.Datas[i] = ResourceData.Create((ResourceData.RESORCETYPE)i, world.Icons[i], Template(PieceTemplates[i]));
        return world;
    }

    /// <summary>A factory from <paramref name="template"/> at <paramref name="position"/>, raising the world's channel.</summary>
    public static Factory AddFactory(this GameWorld world, Vector3 position, string template = "factory_box")
    {
        var obj = world.Scene.Instantiate(Template(template), position, Quaternion.Identity);
        var factory = obj.GetComponent<Factory>()!;
        factory.resourceAddedChannel = world.ResourceAdded;
        return factory;
    }

    /// <summary>A start pile at <paramref name="position"/> holding the first <paramref name="pieces"/> of its twelve boxes.</summary>
    public static StackZone AddStartPile(this GameWorld world, Vector3 position, string key = "pile", int pieces = 12, Transform? target = null)
    {
        var obj = world.Scene.Instantiate(Template("start_pile"), position, Quaternion.Identity);
        var zone = obj.GetComponent<StackZone>()!;
        zone.resourceAddedChannel = world.ResourceAdded;
        zone.saveKey = key;
        zone.targetForPointer = target;
        while (zone.StackedResources.Count > pieces)
        {
            world.Scene.DestroyImmediate(zone.StackedResources[^1]);
            zone.StackedResources.RemoveAt(zone.StackedResources.Count - 1);
        }
        return zone;
    }

    /// <summary>A loose piece of <paramref name="type"/> at <paramref name="position"/>.</summary>
    public static Resource AddPiece(this GameWorld world, ResourceData.RESORCETYPE type, Vector3 position) =>
        world.Scene.Instantiate(Template(PieceTemplates[(int)type]), position, Quaternion.Identity).GetComponent<Resource>()!;

    /// <summary>A shipped respawn point for boxes at <paramref name="position"/> (the piece's centre), holding its first box.</summary>
    public static ResourceSpawner AddBoxSpawner(this GameWorld world, Vector3 position)
    {
        var obj = world.Scene.Instantiate(Template("respawn_point"), position, Quaternion.Identity);
        var spawner = obj.GetComponent<ResourceSpawner>()!;
        spawner.prefab = Template("box_resource");
        world.AddPiece(ResourceData.RESORCETYPE.BOXRESOURCE, position);
        return spawner;
    }

    /// <summary>The world position of the middle of a factory's intake area, on the ground.</summary>
    public static Vector3 Intake(this Factory factory) => factory.Transform.TransformPoint(new Vector3(0, 0.3f, -3.1f));

    /// <summary>A collecting tool: a kinematic box tagged "Collector" that can be moved about.</summary>
    public static Rigidbody AddTool(this GameWorld world, Vector3 position)
    {
        var tool = new SceneObject("Tool") { Tag = SceneTags.Collector, Layer = 11 };
        tool.Transform.Position = position;
        tool.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.3f, 1.2f);
        var body = tool.AddComponent<Rigidbody>();
        body.isKinematic = true;
        world.Scene.Add(tool);
        return body;
    }

    /// <summary>Puts the player at <paramref name="position"/> (its body jumps there in the next step).</summary>
    public static void PlacePlayer(this GameWorld world, Vector3 position) => world.Player.Transform.Position = position;

    /// <summary>Live pieces of <paramref name="type"/> in the scene.</summary>
    public static int LivePieces(this GameWorld world, ResourceData.RESORCETYPE type)
    {
        int n = 0;
        foreach (var r in world.Scene.FindAll<Resource>())
            if (r.IsAlive() && r.resourceType == type) n++;
        return n;
    }
}

/// <summary>Records the arm's animation events, in order, beside the factory's own receiver.</summary>
public sealed class ArmEventLog : Component
{
    public readonly List<string> Events = new();
    public void ArmMoveAtFactory() => Events.Add("F");
    public void ArmMoveAtPosition() => Events.Add("P");
}
