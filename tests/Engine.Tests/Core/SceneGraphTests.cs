/*
 * Tests the object tree: rotation conventions, world and local poses, lookup of components and
 * children, copying of templates, and liveness after destruction. Rotations and poses are compared
 * through Near, with a small tolerance, because they come out of float arithmetic. The copying
 * tests fill a Holder, whose fields cover the kinds of state a copy must treat differently, and
 * compare the result of Scene.Instantiate with the template. Templates are built with new
 * SceneObject and belong to no scene, while CreateObject puts an object into one.
 */
using System.Numerics;

namespace Tideworks.Engine.Tests.Core;

/// <summary>
/// Carries one field for each rule of copying: references into the tree, plain values, a list, an
/// array, and state that must stay behind.
/// </summary>
internal sealed class Holder : Component
{
    public SceneObject? Other;
    public Transform? OtherTransform;
    public Holder? Peer;
    public int Number;
    public List<SceneObject> Items = new();
    public SceneObject[] Array = System.Array.Empty<SceneObject>();
    /// <summary>
    /// Private, but the attribute makes it part of what a copy takes over; the private field after
    /// it has no attribute and starts at its default in a copy.
    /// </summary>
    [SerializeField] private int _hidden;
    private int _runtime;
    /// <summary>
    /// Public fields are copied, so this one needs the attribute to be left out.
    /// </summary>
    [NonSerializedState] public int State;
    /// <summary>
    /// This property and the next let a test set and read the private fields from outside.
    /// </summary>
    public int Hidden { get => _hidden; set => _hidden = value; }
    public int Runtime { get => _runtime; set => _runtime = value; }
}

public class SceneGraphTests
{
    private static void Near(Vector3 a, Vector3 b, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(a, b) < eps, $"{a} != {b}");

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    [InlineData(30f, 0.5f, 0f, 0.8660254f)]
    public void Turning_about_y_takes_forward_to_sin_and_cos(float deg, float x, float y, float z)
    {
        var t = new SceneObject().Transform;
        t.LocalEulerAngles = new Vector3(0, deg, 0);
        // Forward is (sin, 0, cos) of the angle: 30° gives (0.5, 0, 0.866), so positive turns go
        // from +z towards +x.
        Near(new Vector3(x, y, z), t.Forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(45f, 0f, 0f)]
    [InlineData(350f, 100f, 5f)]
    [InlineData(0f, 0f, 90f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Space.Euler(x, y, z);
        var e = Space.ToEuler(q);
        // Compares the rotations and not the angles, since different triples can describe the same
        // turn.
        Assert.True(Space.Angle(q, Space.Euler(e)) < 0.01f, $"{e}");
        // X and Y must come back within 0 to 360, so a pitch of 350 can't return as -10.
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // Pitch down 90 then yaw 90: forward ends pointing straight down; right ends at -z.
        var q = Space.Euler(90, 90, 0);
        Near(new Vector3(0, -1, 0), Vector3.Transform(Space.Forward, q));
        Near(new Vector3(0, 0, -1), Vector3.Transform(Space.Right, q));
    }

    [Fact]
    public void Look_rotation_faces_the_direction_with_up_kept()
    {
        // The direction isn't of unit length, so the function has to cope with that; equal x and z
        // parts make a yaw of 45°.
        var q = Space.LookRotation(new Vector3(1, 0, 1));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Space.Forward, q));
        Near(Space.Up, Vector3.Transform(Space.Up, q));
        Assert.Equal(45f, Space.ToEuler(q).Y, 2);
    }

    [Fact]
    public void World_pose_follows_parents_and_reparenting_can_keep_it()
    {
        var scene = new Scene();
        var p = scene.CreateObject("p");
        p.Transform.Position = new Vector3(5, 0, 0);
        p.Transform.Rotation = Space.Euler(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = scene.CreateObject("c");
        c.Transform.SetParent(p.Transform, false);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(7, 0, 0), c.Transform.Position); // forward of a 90° turn is +x, scaled by 2
        Near(new Vector3(1, 0, 0), c.Transform.Forward);

        var q = scene.CreateObject("q");
        q.Transform.Position = new Vector3(0, 3, 0);
        // Keeping the world pose rewrites the local one: under q at (0, 3, 0) the local position
        // becomes (7, -3, 0) and the local scale 2.
        c.Transform.SetParent(q.Transform, worldPositionStays: true);
        Near(new Vector3(7, 0, 0), c.Transform.Position);
        Near(new Vector3(1, 0, 0), c.Transform.Forward);
        Near(new Vector3(2, 2, 2), c.Transform.LossyScale);

        // Here the local values stay and the world pose moves: (7, -3, 0) scaled by 2 is (14, -6,
        // 0), the 90° turn takes x to -z, giving (0, -6, -14), and p's position adds 5 to x.
        c.Transform.SetParent(p.Transform, worldPositionStays: false);
        Near(new Vector3(5, -6, -14), c.Transform.Position); // local (7,-3,0) kept under p: scaled by 2, turned 90°
        Near(p.Transform.TransformPoint(c.Transform.LocalPosition), c.Transform.Position);
        Near(c.Transform.LocalPosition, p.Transform.InverseTransformPoint(c.Transform.Position));
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        var scene = new Scene();
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b", a.Transform);
        // b is already a child of a, so this would close a loop in the tree; the call has to
        // refuse it.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Components_are_found_on_self_parents_and_children()
    {
        var scene = new Scene();
        var root = scene.CreateObject("root");
        var mid = scene.CreateObject("mid", root.Transform);
        var leaf = scene.CreateObject("leaf", mid.Transform);
        var top = root.AddComponent<Holder>();
        var deep = leaf.AddComponent<Recorder>();
        // The search passes mid, which has no Holder, and goes on up to the root.
        Assert.Same(top, leaf.GetComponentInParent<Holder>());
        Assert.Same(deep, root.GetComponentInChildren<Recorder>());
        Assert.Null(mid.GetComponent<Holder>());
        leaf.SetActive(false);
        // Inactive objects are skipped unless asked for, although the component still exists.
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(deep, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        Assert.Null(root.Transform.Find("mid/nothing"));
    }

    [Theory]
    [InlineData("mid", "root/mid")]
    [InlineData("mid/leaf", "root/mid/leaf")]
    [InlineData("mid/leafy", "root/mid/leafy")]  // a name that starts like another
    [InlineData("other/leaf", "root/other/leaf")] // the same name under another parent
    [InlineData("mid/lea", null)]                // only a prefix of a name
    [InlineData("mid/leaf/", null)]              // an empty last segment names no child
    [InlineData("mid//leaf", null)]
    [InlineData("/mid", null)]
    [InlineData("", null)]
    [InlineData("leaf", null)]                   // children only, not deeper descendants
    public void Find_follows_a_path_of_child_names(string path, string? expected)
    {
        var scene = new Scene();
        var root = scene.CreateObject("root");
        var mid = scene.CreateObject("mid", root.Transform);
        scene.CreateObject("leaf", mid.Transform);
        scene.CreateObject("leafy", mid.Transform);
        var other = scene.CreateObject("other", root.Transform);
        scene.CreateObject("leaf", other.Transform);

        var found = root.Transform.Find(path);

        string? where = null;
        // Rebuilds the full path by walking from the found child to the root, which tells the two
        // objects named leaf apart: leaf, then other/leaf, then root/other/leaf. If nothing was
        // found the loop doesn't run and the path stays null.
        for (var t = found; t is not null; t = t.Parent) where = where is null ? t.Name : t.Name + "/" + where;
        Assert.Equal(expected, where);
    }

    [Fact]
    public void Spawning_a_template_copies_the_tree_and_remaps_references_inside_it()
    {
        var template = new SceneObject("piece") { Tag = "Resource", Layer = 3 };
        var child = new SceneObject("child");
        child.Transform.SetParent(template.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Not part of the template's tree, so a reference to it has no counterpart in the copy and
        // must keep pointing here.
        var outside = new SceneObject("outside");
        var h = template.AddComponent<Holder>();
        h.Other = child;
        h.OtherTransform = child.Transform;
        h.Number = 7;
        h.Items.Add(child);
        h.Items.Add(outside);
        h.Array = new[] { child };
        h.Hidden = 5;
        h.Runtime = 9;
        h.State = 11;
        var ch = child.AddComponent<Holder>();
        // Points from the child up to the root's component, so remapping must work against the
        // direction of the tree as well, whichever object is copied first.
        ch.Peer = h;

        var scene = new Scene();
        // The position given is the root's place in the world; the child keeps its local (0, 1, 0)
        // and ends at (3, 1, 0).
        var copy = scene.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity);
        var hc = copy.GetComponent<Holder>()!;
        var childCopy = copy.Transform.GetChild(0).SceneObject;
        Assert.Equal("Resource", copy.Tag);
        Assert.Equal(3, copy.Layer);
        Assert.Same(childCopy, hc.Other);
        Assert.Same(childCopy.Transform, hc.OtherTransform);
        Assert.Same(hc, childCopy.GetComponent<Holder>()!.Peer);
        Assert.Equal(7, hc.Number);
        Assert.Equal(5, hc.Hidden);     // [SerializeField] is content
        Assert.Equal(0, hc.Runtime);    // private run-time state is not copied
        Assert.Equal(0, hc.State);      // neither is [NonSerializedState]
        // The list itself is new, so changing the copy's items leaves the template's alone; its
        // elements are remapped one by one as the next two checks show.
        Assert.NotSame(h.Items, hc.Items);
        Assert.Same(childCopy, hc.Items[0]);
        Assert.Same(outside, hc.Items[1]);
        Assert.Same(childCopy, hc.Array[0]);
        Assert.Equal(new Vector3(3, 1, 0), childCopy.Transform.Position);
        Assert.Null(template.Scene); // the template itself stays out of the scene
        Assert.True(hc.IsActiveAndEnabled);
        // The template was never added to a scene, so its component isn't active even though the
        // copy's is.
        Assert.False(h.IsActiveAndEnabled);
    }

    [Fact]
    public void Spawning_under_a_parent_keeps_world_or_local_placement()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = new SceneObject("t");
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The template's (1, 0, 0) is read as local to the parent at x = 10, which gives 11; with
        // worldPositionStays true it is a world position and stays 1.
        var local = scene.Instantiate(template, parent.Transform, worldPositionStays: false);
        var world = scene.Instantiate(template, parent.Transform, worldPositionStays: true);
        // With a parent as well as a position, the position still means world space, so the
        // parent's offset isn't added.
        var posed = scene.Instantiate(template, new Vector3(0, 0, 5), Quaternion.Identity, parent.Transform);
        Assert.Equal(new Vector3(11, 0, 0), local.Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), world.Transform.Position);
        Assert.Equal(new Vector3(0, 0, 5), posed.Transform.Position);
        Assert.Same(parent.Transform, posed.Transform.Parent);
    }

    [Fact]
    public void A_spawned_inactive_template_stays_inactive_until_activated()
    {
        var scene = new Scene();
        var template = new SceneObject("t");
        // The inactive flag is copied with the template, so the copy's Awake waits for SetActive.
        template.SetActive(false);
        var journal = new List<string>();
        template.AddComponent(new Recorder { Journal = journal });
        var copy = scene.Instantiate(template);
        // The copy's recorder writes into its own list, so that is the one to watch; the
        // template's must stay empty to the end.
        var copied = copy.GetComponent<Recorder>()!.Journal!;
        Assert.NotSame(journal, copied); // a list field is copied, not shared
        Assert.Empty(copied);
        copy.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, copied);
        Assert.Empty(journal);
    }

    [Fact]
    public void Liveness_is_false_only_after_destruction()
    {
        var scene = new Scene();
        var o = scene.CreateObject("o");
        var c = o.AddComponent<Holder>();
        SceneObject? none = null;
        // IsAlive can be called on a null reference and answers false, so callers need no null
        // check of their own.
        Assert.False(none.IsAlive());
        Assert.True(o.IsAlive());
        Assert.True(c.IsAlive());
        Assert.True(o.Transform.IsAlive());
        // Destroying the object also ends its component and its transform, while the variables
        // here still hold all three references.
        scene.DestroyImmediate(o);
        Assert.False(o.IsAlive());
        Assert.False(c.IsAlive());
        Assert.False(o.Transform.IsAlive());
    }
}
