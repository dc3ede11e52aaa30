/*
 * Builds the sandbox scene from code instead of loaded content. SandboxLevels passes the host's
 * request to SandboxLevel.Build, which makes one root object after another, hangs children and
 * components on it, and adds it to the scene. Obj, Mesh, Piece and Rect are the shared building
 * steps, and BuildSign and BuildHud add their own roots at the end. Order matters where one object
 * refers to another: the joystick comes before the player, the templates before the pile, and the
 * player before the camera. Once the scene runs, PieceCounter polls its roots by tag and writes
 * the count to the HUD.
 */
using System.Numerics;
using Tideworks.Desktop.Hosting;
using Tideworks.Engine;

namespace Tideworks.Desktop.Sandbox;

/// <summary>Counts the sandbox's live pieces into a HUD text.</summary>
public sealed class PieceCounter : Component
{
    public UIText? label;
    /// <summary>
    /// Has to equal the tag that SandboxLevel.Piece gives its objects, or the count stays at 0.
    /// </summary>
    public string pieceTag = "Resource";
    /// <summary>
    /// No count can be -1, so the first scan writes the label even when it finds 0 pieces.
    /// </summary>
    private int _shown = -1;
    private float _next;

    protected override void Update()
    {
        // A dead label returns before the timer moves, so counting starts on the first update that
        // finds a live one.
        if (!label.IsAlive() || Time.TimeSinceStart < _next) return;
        // Limits the walk over the roots to about four times a second instead of once per frame.
        _next = Time.TimeSinceStart + 0.25f;
        int n = 0;
        // Looks at root objects only, so a tagged object parented under another is not counted.
        foreach (var r in Scene.Roots) if (r.CompareTag(pieceTag) && r.IsAlive()) n++;
        if (n == _shown) return;
        _shown = n;
        label!.text = $"Pieces  {n}";
    }
}

/// <summary>
/// The sandbox level built in code: an island, the sea, a belt that pieces drop onto, and a capsule
/// driven by the joystick, with a small HUD and a sign carrying a world panel.
/// </summary>
internal static class SandboxLevel
{
    public const string Name = "Sandbox";

    /// <summary>
    /// A colour string that does not parse throws, so a mistyped constant stops the level from
    /// being built rather than showing a wrong colour.
    /// </summary>
    public static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : throw new ArgumentException(s);

    /// <summary>
    /// Position and angles are relative to the parent when one is given: a rail at z 1.1 under the
    /// belt at z 6 stands at z 7.1. The object is not added to the scene here; the caller adds the
    /// finished root, and children come along through their parent.
    /// </summary>
    private static SceneObject Obj(string name, Vector3 pos, Transform? parent = null, Vector3? euler = null)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = pos;
        if (euler is { } e) o.Transform.LocalRotation = Space.Euler(e);
        if (parent is not null) o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>
    /// The offset shifts the drawn shape and leaves the transform alone. A trunk 3.4 high with
    /// offset 1.7 therefore stands on its object's origin, which can sit at ground level.
    /// </summary>
    private static MeshRenderer Mesh(SceneObject o, MeshShape shape, Vector3 size, string color, Vector3 offset = default)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape; r.size = size; r.color = Hex(color); r.offset = offset;
        return r;
    }

    /// <summary>
    /// Makes a template for the dropper and the pile to copy. The tag is what PieceCounter looks
    /// for, and FallSink removes a copy once it drops below its floor.
    /// </summary>
    private static SceneObject Piece(string name, MeshShape shape, float size, string color)
    {
        var o = new SceneObject(name) { Tag = "Resource" };
        Mesh(o, shape, new Vector3(size), color);
        o.AddComponent<Rigidbody>().mass = 1f;
        // The collider follows the drawn size: a 0.6 sphere gets radius 0.3 and a 0.6 box gets
        // sides of 0.6. Other shapes, here the pyramid, take a mesh collider.
        switch (shape)
        {
            case MeshShape.Sphere: o.AddComponent<SphereCollider>().radius = size / 2; break;
            case MeshShape.Box: o.AddComponent<BoxCollider>().size = new Vector3(size); break;
            default: o.AddComponent<MeshCollider>(); break;
        }
        o.AddComponent<FallSink>();
        return o;
    }

    public static Scene Build(EngineServices services, int seed)
    {
        var scene = new Scene(Name, seed, services);

        var joystick = Obj("Joystick", Vector3.Zero);
        joystick.AddComponent<Joystick>();
        scene.Add(joystick);

        // The island: a grass top over a wider, lower beach, both solid.
        var island = Obj("Island", Vector3.Zero);
        // Two units high and centred at -1.25, the beach has its top at -0.25. The grass, centred
        // at -1, has its top at 0, which is the ground level the other positions build on.
        var beach = Obj("Beach", new Vector3(0, -1.25f, 0), island.Transform);
        Mesh(beach, MeshShape.Cylinder, new Vector3(50, 2, 50), "#ead9a6");
        beach.AddComponent<MeshCollider>();
        var grass = Obj("Grass", new Vector3(0, -1f, 0), island.Transform);
        Mesh(grass, MeshShape.Cylinder, new Vector3(40, 2, 40), "#79c257");
        grass.AddComponent<MeshCollider>();
        // One generator serves trees, rocks, hills and the pile in that order, so a seed repeats
        // the layout. An extra draw in an earlier loop changes everything placed after it.
        var rnd = new Random(seed);
        Vector3[] trees = { new(-12, 0, 9), new(-15, 0, -4), new(13, 0, -10), new(15, 0, 8), new(-6, 0, -14), new(3, 0, 15) };
        foreach (var t in trees)
        {
            var tree = Obj("Palm", t, island.Transform, new Vector3(0, rnd.Next(360), 0));
            Mesh(tree, MeshShape.Cylinder, new Vector3(0.45f, 3.4f, 0.45f), "#8b5a3c", new Vector3(0, 1.7f, 0));
            Mesh(Obj("Leaves", new Vector3(0, 3.5f, 0), tree.Transform), MeshShape.Pyramid, new Vector3(3.2f, 1.1f, 3.2f), "#3f9e4d");
            Mesh(Obj("Top", new Vector3(0, 4.2f, 0), tree.Transform, new Vector3(0, 45, 0)), MeshShape.Pyramid, new Vector3(2.2f, 1f, 2.2f), "#52b85c");
            tree.AddComponent<CapsuleCollider>().center = new Vector3(0, 1.7f, 0);
        }
        Vector3[] rocks = { new(-9, 0, -9), new(10, 0, 2), new(-17, 0, 2), new(7, 0, -15), new(-3, 0, 12) };
        foreach (var r in rocks)
        {
            // Ranges from 0.8 to just under 2. It is the rock's height, and the collider's radius
            // is half of it, so s = 1 gives a shape 1.4 by 1 by 1.2 with radius 0.5.
            float s = 0.8f + (float)rnd.NextDouble() * 1.2f;
            var rock = Obj("Rock", r, island.Transform, new Vector3(rnd.Next(30), rnd.Next(360), 0));
            Mesh(rock, MeshShape.Sphere, new Vector3(s * 1.4f, s, s * 1.2f), "#9aa0a6");
            rock.AddComponent<SphereCollider>().radius = s * 0.5f;
        }
        // Low hills and a sandy path break up the grass.
        (Vector3 At, Vector3 Size)[] hills = { (new(-14, -0.2f, -9), new(9, 2.2f, 7)), (new(12, -0.3f, 12), new(8, 2f, 9)), (new(-2, -0.35f, -17), new(10, 1.6f, 5)) };
        foreach (var (at, size) in hills)
        {
            var hill = Obj("Hill", at, island.Transform, new Vector3(0, rnd.Next(360), 0));
            // Hills get a shape but no collider, so they are scenery that does not block movement.
            Mesh(hill, MeshShape.Sphere, size, "#6db24e");
        }
        // Raised 0.01 above the grass top at 0, because two surfaces at the same height would
        // flicker through each other.
        var path = Obj("Path", new Vector3(-3, 0.01f, 4), island.Transform, new Vector3(0, 80, 0));
        Mesh(path, MeshShape.Plane, new Vector3(2.2f, 1, 14), "#dcc78f");
        // A small hut for the eye.
        var hut = Obj("Hut", new Vector3(-10, 0, 2), island.Transform, new Vector3(0, 20, 0));
        Mesh(hut, MeshShape.Box, new Vector3(3, 2, 3), "#d8b48a", new Vector3(0, 1, 0));
        Mesh(Obj("Roof", new Vector3(0, 2.6f, 0), hut.Transform), MeshShape.Pyramid, new Vector3(3.8f, 1.4f, 3.8f), "#c0504d");
        hut.AddComponent<BoxCollider>().size = new Vector3(3, 2, 3);
        scene.Add(island);

        // The water lies 0.3 below the beach top and well above FallSink's default floor of -3, so
        // a piece is under the surface before it is destroyed.
        var sea = Obj("Sea", new Vector3(0, -0.55f, 0));
        var water = sea.AddComponent<WaterSurface>();
        water.Extent = 140f;
        scene.Add(sea);

        // The belt, its rails and the dropper over its far end.
        var belt = Obj("Belt", new Vector3(4, 0.3f, 6));
        // Spans x from -1 to 9 with its top at 0.45. SandboxBelt carries pieces along +x, so one
        // dropped at x 0.5 needs a little over 5 seconds at speed 1.6 to reach the end.
        Mesh(belt, MeshShape.Box, new Vector3(10, 0.3f, 2), "#3b3f46");
        var body = belt.AddComponent<Rigidbody>();
        // Kinematic without gravity, so the belt neither falls nor gets pushed by its load;
        // SandboxBelt moves it itself.
        body.isKinematic = true; body.useGravity = false;
        belt.AddComponent<BoxCollider>().size = new Vector3(10, 0.3f, 2);
        belt.AddComponent<SandboxBelt>().speed = 1.6f;
        // Rails 0.2 thick at 1.1 from the middle have their inner faces at 1.0, flush with the
        // edges of the belt, which is 2 wide.
        foreach (float z in new[] { -1.1f, 1.1f })
        {
            var rail = Obj("Rail", new Vector3(0, 0.25f, z), belt.Transform);
            Mesh(rail, MeshShape.Box, new Vector3(10, 0.5f, 0.2f), "#f2c14e");
            rail.AddComponent<BoxCollider>().size = new Vector3(10, 0.5f, 0.2f);
        }
        foreach (float x in new[] { -4.6f, 4.6f })
        {
            var leg = Obj("Leg", new Vector3(x, -0.25f, 0), belt.Transform);
            Mesh(leg, MeshShape.Box, new Vector3(0.3f, 0.5f, 2.2f), "#565b63");
        }
        scene.Add(belt);

        // Pieces appear around this point, at most 0.4 away in z with the default scatter, which
        // keeps them between the rails.
        var dropper = Obj("Dropper", new Vector3(0.5f, 4.5f, 6));
        Mesh(Obj("Hopper", new Vector3(0, 1.2f, 0), dropper.Transform, new Vector3(180, 0, 0)), MeshShape.Cone, new Vector3(1.6f, 1.2f, 1.6f), "#9fb3c8");
        var drop = dropper.AddComponent<PieceDropper>();
        // Templates are held only by the dropper's list and are not added to the scene as roots;
        // the pile below copies the same three.
        drop.templates.Add(Piece("Box", MeshShape.Box, 0.6f, "#d9823b"));
        drop.templates.Add(Piece("Sphere", MeshShape.Sphere, 0.6f, "#4a90d9"));
        drop.templates.Add(Piece("Pyramid", MeshShape.Pyramid, 0.7f, "#b86bd6"));
        scene.Add(dropper);

        // A pile already lying at the belt's end.
        for (int i = 0; i < 18; i++)
        {
            // The remainder cycles through the three templates, giving six copies of each. Below,
            // i / 6 is integer division and makes three layers of six, at heights 0.35, 0.97 and
            // 1.59. These copies are not in the dropper's own list, so they do not use up its
            // maxAlive.
            var t = drop.templates[i % 3];
            var p = scene.Instantiate(t, new Vector3(10.5f + (float)rnd.NextDouble() * 3f, 0.35f + (i / 6) * 0.62f, 4.5f + (float)rnd.NextDouble() * 3f),
                Space.Euler(0, rnd.Next(360), 0));
            p.SetActive(true);
        }

        var player = Obj("Player", new Vector3(0, 1f, 0));
        player.Tag = "Player";
        Mesh(player, MeshShape.Capsule, new Vector3(1, 2, 1), "#ff7f3f");
        Mesh(Obj("Visor", new Vector3(0, 0.45f, 0.38f), player.Transform), MeshShape.Box, new Vector3(0.7f, 0.25f, 0.3f), "#263238");
        var prb = player.AddComponent<Rigidbody>();
        // Keeps contacts from toppling the capsule; CapsuleDriver still turns it by setting the
        // transform's rotation.
        prb.constraints = RigidbodyConstraints.FreezeRotation;
        player.AddComponent<CapsuleCollider>();
        var driver = player.AddComponent<CapsuleDriver>();
        driver.joystick = joystick.GetComponent<Joystick>();
        scene.Add(player);

        var cam = Obj("Main Camera", new Vector3(0, 10, -10));
        cam.AddComponent<Camera>();
        var follow = cam.AddComponent<FollowCamera>();
        follow.Follow = player.Transform;
        follow.LookAt = player.Transform;
        follow.offset = new Vector3(0, 7.5f, -11);
        var rig = cam.AddComponent<SandboxCameraRig>();
        rig.target = player.Transform;
        // Copied from the follow camera so that both components begin with the same offset; change
        // the value there, before this line.
        rig.offset = follow.offset;
        scene.Add(cam);

        BuildSign(scene);
        BuildHud(scene);
        return scene;
    }

    /// <summary>
    /// With equal anchors the size is the rectangle's own size. With anchors apart it is added to
    /// the parent's, so negative values leave margins.
    /// </summary>
    private static RectTransform Rect(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.pivot = pivot; rt.anchoredPosition = pos; rt.sizeDelta = size;
        return rt;
    }

    private static Icon Glyph(string glyph, string color) => new() { glyph = glyph, color = Hex(color), AssetName = glyph };

    private static void BuildSign(Scene scene)
    {
        var sign = Obj("Sign", new Vector3(-4, 0, 6));
        Mesh(sign, MeshShape.Cylinder, new Vector3(0.2f, 2.2f, 0.2f), "#8b5a3c", new Vector3(0, 1.1f, 0));
        var panel = Obj("CostPanel", new Vector3(0, 2.8f, 0), sign.Transform);
        Rect(panel, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 70));
        // Turns the panel's 220 by 70 layout units into 2.2 by 0.7 world units, a fitting size
        // above a post 2.2 high.
        panel.Transform.LocalScale = new Vector3(0.01f);
        panel.AddComponent<UIImage>().color = new Color(0.1f, 0.12f, 0.16f, 0.8f);
        var icon = Obj("Icon", Vector3.Zero, panel.Transform);
        Rect(icon, new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new Vector2(12, 0), new Vector2(50, 50));
        icon.AddComponent<UIImage>().icon = Glyph("box", "#d9823b");
        var text = Obj("Cost", Vector3.Zero, panel.Transform);
        // Stretches over the panel: 220 - 80 gives a width of 140 starting at 72, which clears the
        // icon ending at 62 and leaves 8 on the right.
        Rect(text, new(0, 0), new(1, 1), new(0, 0.5f), new Vector2(72, 0), new Vector2(-80, 0));
        var t = text.AddComponent<UIText>();
        t.text = "0 / 12"; t.fontSize = 34;
        scene.Add(sign);
    }

    private static void BuildHud(Scene scene)
    {
        var hud = Obj("HUD", Vector3.Zero);
        Rect(hud, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        hud.AddComponent<UIGroup>();

        var box = Obj("Counter", Vector3.Zero, hud.Transform);
        // Anchor and pivot share the top left corner, so the position is an inset from it: 20 to
        // the right and 20 down.
        Rect(box, new(0, 1), new(0, 1), new(0, 1), new Vector2(20, -20), new Vector2(230, 64));
        box.AddComponent<UIImage>().color = new Color(0.08f, 0.1f, 0.14f, 0.65f);
        var icon = Obj("Icon", Vector3.Zero, box.Transform);
        Rect(icon, new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new Vector2(10, 0), new Vector2(46, 46));
        icon.AddComponent<UIImage>().icon = Glyph("box", "#d9823b");
        var label = Obj("Label", Vector3.Zero, box.Transform);
        Rect(label, new(0, 0), new(1, 1), new(0, 0.5f), new Vector2(66, 0), new Vector2(-74, 0));
        var text = label.AddComponent<UIText>();
        text.text = "Pieces"; text.fontSize = 28;
        // The counter sits on the box but writes to the label's text, which reads "Pieces" until
        // the first count replaces it.
        box.AddComponent<PieceCounter>().label = text;

        var title = Obj("Title", Vector3.Zero, hud.Transform);
        Rect(title, new(1, 1), new(1, 1), new(1, 1), new Vector2(-20, -20), new Vector2(260, 44));
        var tt = title.AddComponent<UIText>();
        tt.text = "Tideworks  Sandbox"; tt.fontSize = 26;

        var goal = Obj("Goal", Vector3.Zero, hud.Transform);
        // Hangs from the same corner as the title, which ends 64 below the top edge, so starting
        // at 70 leaves a gap of 6.
        Rect(goal, new(1, 1), new(1, 1), new(1, 1), new Vector2(-20, -70), new Vector2(44, 44));
        goal.Transform.LocalRotation = Space.Euler(0, 0, -35);
        goal.AddComponent<UIImage>().icon = Glyph("arrow", "#ffd54f");

        var hint = Obj("Hint", Vector3.Zero, hud.Transform);
        Rect(hint, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new Vector2(0, 18), new Vector2(700, 30));
        var ht = hint.AddComponent<UIText>();
        ht.text = "Drag in the lower screen, or use WASD / arrows / a gamepad, to move";
        ht.fontSize = 20; ht.color = new Color(1, 1, 1, 0.85f);
        scene.Add(hud);
    }
}

/// <summary>The build list while no content is shipped: the sandbox alone.</summary>
internal sealed class SandboxLevels : ILevelSource
{
    public int Count => 1;
    public string NameOf(int index) => SandboxLevel.Name;
    /// <summary>
    /// The index is ignored because there is one level. Without a seed it uses 1, so unseeded runs
    /// share the same layout.
    /// </summary>
    public Scene Build(int index, EngineServices services, int? seed) => SandboxLevel.Build(services, seed ?? 1);
    public IReadOnlyList<string> Validate() => Array.Empty<string>();
}
