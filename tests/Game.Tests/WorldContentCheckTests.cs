/*
 * Builds small objects in code, without loading a level, and runs their content checks directly.
 * Spawner and Grid supply sound components, and Build turns a setup name into a component with one
 * flaw, or into a sound one. Broken setups must be reported on the expected field, while
 * Sound_setups_pass shows that the same building blocks are clean without the flaw, so the two
 * tests only mean something together.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>Level data of the resource world that cannot work is reported on the field that is wrong.</summary>
public class WorldContentCheckTests
{
    /// <summary>
    /// Checks one component with a fresh ContentCheck, so faults from different calls do not mix.
    /// </summary>
    private static IReadOnlyList<(string Field, string Message)> Check(IContentCheck c)
    {
        var check = new ContentCheck();
        c.CheckContent(check);
        return check.Faults;
    }

    /// <summary>
    /// A spawner that passes its check: trigger collider, piece and puff are all set. Its myType
    /// stays at the default, which has to agree with the type of the default piece template.
    /// </summary>
    private static ResourceSpawner Spawner()
    {
        var o = new SceneObject("Spawner");
        o.AddComponent<BoxCollider>().isTrigger = true;
        var s = o.AddComponent<ResourceSpawner>();
        s.prefab = WorldPieces.PieceTemplate();
        s.puff = new SceneObject("Puff").AddComponent<ParticleEffect>();
        return s;
    }

    /// <summary>
    /// A grid that passes its check, with SpaceBetween left at its default; the broken cases change
    /// one property from here.
    /// </summary>
    private static WideSpawner Grid()
    {
        var g = new SceneObject("Grid").AddComponent<WideSpawner>();
        g.Resource = WorldPieces.PieceTemplate(ResourceData.RESORCETYPE.SPHERERESOURCE);
        return g;
    }

    /// <summary>
    /// Fields are compared exactly, including case and index: the grid's piece is set through
    /// Resource but reported as "resource". An empty field stands for a fault that carries no field
    /// name, as with a missing collider or body.
    /// </summary>
    public static TheoryData<string, string> BrokenSetups => new()
    {
        { "spawner counting another type than it spawns", "prefab" },
        { "spawner piece not tagged Resource", "prefab" },
        { "spawner without a piece", "prefab" },
        { "spawner without a puff", "puff" },
        { "spawner without a trigger", "" },
        { "grid spacing 0", "SpaceBetween" },
        { "grid spacing -2", "SpaceBetween" },
        { "grid without a piece", "resource" },
        { "grid piece without Resource", "resource" },
        { "destroyer with only a trigger", "" },
        { "water without a trigger", "" },
        { "water splash without an effect", "splashEffects[1]" },
        { "floating object without a body", "" },
        { "floating object without water", "water" },
        { "floating object with an empty effector", "effectors[0]" },
        { "free controller without ground", "mask" },
    };

    [Theory]
    [MemberData(nameof(BrokenSetups))]
    public void Broken_setups_are_reported(string setup, string field)
    {
        // Build returns object because the components have different types. The cast fails the
        // test if a component has no content check.
        var c = (IContentCheck)Build(setup);
        // Other faults may appear beside the expected one; the length test only rules out an empty
        // or token message.
        Assert.Contains(Check(c), f => f.Field == field && f.Message.Length > 10);
    }

    [Fact]
    public void Sound_setups_pass()
    {
        // If one of these reports a fault, the broken rows built from the same parts no longer
        // prove that their flaw was the cause.
        Assert.Empty(Check(Spawner()));
        Assert.Empty(Check(Grid()));
        Assert.Empty(Check((IContentCheck)Build("sound water")));
        Assert.Empty(Check((IContentCheck)Build("sound float")));
    }

    /// <summary>
    /// Makes the component for one setup name. Names that share a body differ from the sound
    /// version in a single condition, so keep it that way when adding one.
    /// </summary>
    private static object Build(string setup)
    {
        switch (setup)
        {
            // Only the counted type changes and the piece stays as it was, yet the mismatch is
            // expected on the prefab field.
            case "spawner counting another type than it spawns":
                { var s = Spawner(); s.myType = ResourceData.RESORCETYPE.PYRAMIDRESOURCE; return s; }
            case "spawner piece not tagged Resource":
                { var s = Spawner(); s.prefab.Tag = "Untagged"; return s; }
            case "spawner without a piece":
                { var s = Spawner(); s.prefab = null!; return s; }
            case "spawner without a puff":
                { var s = Spawner(); s.puff = null!; return s; }
            case "spawner without a trigger":
                { var s = Spawner(); s.GetComponent<BoxCollider>()!.isTrigger = false; return s; }
            case "grid spacing 0":
                { var g = Grid(); g.SpaceBetween = 0; return g; }
            // A negative spacing has its own row beside zero, so a check for zero alone would not
            // pass.
            case "grid spacing -2":
                { var g = Grid(); g.SpaceBetween = -2; return g; }
            case "grid without a piece":
                { var g = Grid(); g.Resource = null!; return g; }
            case "grid piece without Resource":
                { var g = Grid(); g.Resource = new SceneObject("Rock"); return g; }
            // The collider is present but is a trigger, which must not count as enough here. Water
            // is the opposite case: there a solid collider is the flaw.
            case "destroyer with only a trigger":
                {
                    var o = new SceneObject("Destroyer");
                    o.AddComponent<BoxCollider>().isTrigger = true;
                    return o.AddComponent<ResourceDestroyer>();
                }
            case "water without a trigger":
                { var o = new SceneObject("Water"); o.AddComponent<BoxCollider>(); return o.AddComponent<WaterDestroyer>(); }
            case "water splash without an effect":
            case "sound water":
                {
                    var o = new SceneObject("Water");
                    o.AddComponent<BoxCollider>().isTrigger = true;
                    var w = o.AddComponent<WaterDestroyer>();
                    // The first splash is good in both setups, so the broken one has to be
                    // reported at index 1. That shows the check goes past the first element and
                    // names the right one.
                    var good = new SceneObject("Splash 0");
                    good.AddComponent<ParticleEffect>();
                    var second = new SceneObject("Splash 1");
                    if (setup == "sound water") second.AddComponent<ParticleEffect>();
                    w.splashEffects = new[] { good, second };
                    return w;
                }
            // Each of the three broken names leaves out one part: the body, the water or the
            // effector. "sound float" skips none of them.
            case "floating object without a body":
            case "floating object without water":
            case "floating object with an empty effector":
            case "sound float":
                {
                    var o = new SceneObject("Raft");
                    if (setup != "floating object without a body") o.AddComponent<Rigidbody>();
                    var b = o.AddComponent<BuoyantObject>();
                    if (setup != "floating object without water") b.water = new SceneObject("Sea").AddComponent<WaterSurface>();
                    // The effector is a child of the raft, 0.2 below its origin.
                    var e = new SceneObject("E");
                    e.Transform.SetParent(o.Transform, false);
                    e.Transform.LocalPosition = new Vector3(0, -0.2f, 0);
                    // The broken array has one element that is null, not a length of zero, so the
                    // fault belongs to effectors[0] and not to the list as a whole.
                    b.effectors = setup == "floating object with an empty effector" ? new Transform[] { null! } : new[] { e.Transform };
                    return b;
                }
            // Nothing is set after the component is added, so the mask still has its default and
            // must be reported as it stands.
            case "free controller without ground":
                return new SceneObject("Player").AddComponent<Playercontroller2>();
            // A misspelt name throws here, so it cannot pass for a setup that was checked.
            default:
                throw new ArgumentException(setup);
        }
    }
}
