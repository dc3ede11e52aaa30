using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>Pieces, spawners, water and floating bodies for the resource-world fixtures, built on a <see cref="GameWorld"/>.</summary>
internal static class WorldPieces
{
    /// <summary>A template of a physical 0.5 piece of <paramref name="type"/> on the Resource layer (not in the scene).</summary>
    public static SceneObject PieceTemplate(ResourceData.RESORCETYPE type = ResourceData.RESORCETYPE.BOXRESOURCE)
    {
        var o = new SceneObject(type + " Piece")
        {
            Tag = (int)type < 3 ? SceneTags.Resource : SceneTags.Product,
            Layer = GameWorld.ResourceLayer,
        };
        o.AddComponent<Resource>().resourceType = type;
        o.AddComponent<Rigidbody>().mass = 0.3f;
        o.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        return o;
    }

    /// <summary>A piece placed in the world at <paramref name="position"/>.</summary>
    public static Resource Piece(this GameWorld world, Vector3 position, ResourceData.RESORCETYPE type = ResourceData.RESORCETYPE.BOXRESOURCE)
    {
        var o = PieceTemplate(type);
        o.Transform.Position = position;
        world.Scene.Add(o);
        return o.GetComponent<Resource>()!;
    }

    /// <summary>A respawn point at <paramref name="position"/> with a 1.2 × 1 × 1.2 trigger, its puff and its piece template.</summary>
    public static ResourceSpawner Spawner(this GameWorld world, Vector3 position, int spawnTime = 5,
        ResourceData.RESORCETYPE type = ResourceData.RESORCETYPE.BOXRESOURCE, bool add = true)
    {
        var o = new SceneObject("Spawner");
        o.Transform.Position = position;
        var trigger = o.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1.2f, 1f, 1.2f);
        trigger.center = new Vector3(0, 0.5f, 0);
        var puff = new SceneObject("Puff");
        puff.Transform.SetParent(o.Transform, false);
        var spawner = o.AddComponent<ResourceSpawner>();
        spawner.SpawnTime = spawnTime;
        spawner.myType = type;
        spawner.prefab = PieceTemplate(type);
        spawner.puff = puff.AddComponent<ParticleEffect>();
        if (add) world.Scene.Add(o);
        return spawner;
    }

    /// <summary>The live pieces of the scene.</summary>
    public static List<Resource> Pieces(this GameWorld world) =>
        world.Scene.FindAll<Resource>().FindAll(r => r.IsAlive() && r.SceneObject.ActiveInHierarchy);

    /// <summary>Teleports a piece; it arrives there in the next physics step.</summary>
    public static void MoveTo(this Resource piece, Vector3 position)
    {
        var body = piece.GetComponent<Rigidbody>()!;
        body.Position = position;
        body.Velocity = Vector3.Zero;
    }
}

/// <summary>Teleports bodies in chosen physics steps (counted from the first step after it is added).</summary>
internal sealed class StepScript : Component
{
    public readonly List<(int Step, Rigidbody Body, Vector3 Position)> Moves = new();
    private int _step;

    protected override void FixedUpdate()
    {
        _step++;
        foreach (var (step, body, position) in Moves)
            if (step == _step)
            {
                body.Position = position;
                body.Velocity = Vector3.Zero;
            }
    }
}
