using System.Numerics;

namespace Tideworks.Engine.Tests.Navigation;

/// <summary>Walkable areas and agents for navigation fixture scenes.</summary>
internal static class NavFixtures
{
    /// <summary>A walkable rectangle from (minX, minZ) to (maxX, maxZ) at <paramref name="height"/>.</summary>
    public static NavArea Area(Scene scene, float minX, float minZ, float maxX, float maxZ, float height = 0f)
    {
        var o = scene.CreateObject("area");
        o.Transform.Position = new Vector3((minX + maxX) / 2, height, (minZ + maxZ) / 2);
        var a = o.AddComponent<NavArea>();
        a.size = new Vector2(maxX - minX, maxZ - minZ);
        return a;
    }

    public static NavAgent Agent(Scene scene, Vector3 at, float speed = 4f)
    {
        var o = scene.CreateObject("robot");
        o.Transform.Position = at;
        var agent = o.AddComponent<NavAgent>();
        agent.speed = speed;
        return agent;
    }
}
