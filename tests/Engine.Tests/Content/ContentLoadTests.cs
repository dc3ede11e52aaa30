/*
 * Writes small trees of JSON content, loads them and checks the objects, components and references
 * that come out. Several tests share the tree that Island writes into _content; the rest write
 * their own templates and level there. The usual path is With or Level, then Load, then BuildScene
 * or Validate. Roots come out in the order of the level's objects array and tests pick them by
 * index: 0 joystick, 1 player, 2 crateA, 3 crateB. Reordering the objects in Island therefore
 * breaks several tests at once.
 */
using System.Numerics;

namespace Tideworks.Engine.Tests.Content;

public sealed class ContentLoadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this field is never shared
    /// between tests, and Dispose releases it when the test ends.
    /// </summary>
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>A small island: a player with a stick, a joystick, two crates from one template, assets that refer to each other and to a template.</summary>
    private TempContent Island() => _content
        .With("build.json", """
            { "scenes": ["levels/island.level.json", "levels/second.level.json"],
              "layers": { "20": "LoaderGround", "21": "LoaderPiece" },
              "noCollision": [["LoaderGround", "LoaderPiece"]] }
            """)
        .With("templates/crate.json", """
            { "name": "Crate", "tag": "Resource", "layer": "LoaderPiece",
              "components": [
                { "type": "Mover", "speed": 2, "target": "@./Lid", "spawn": "@.", "buddy": "@lid", "data": "BoxCrate" },
                { "type": "BoxCollider", "size": [0.5, 0.5, 0.5] }
              ],
              "children": [
                { "id": "lid", "name": "Lid", "position": [0, 0.5, 0],
                  "components": [ { "type": "Mover", "label": "lid" }, { "type": "MeshRenderer", "shape": "Box", "color": "#ff8000" } ] }
              ] }
            """)
        .With("templates/robot.json", """
            { "name": "Robot", "components": [ { "type": "Mover", "label": "robot", "friend": "@." } ] }
            """)
        .With("assets/data.json", """
            { "assets": [
                { "type": "Icon", "name": "BoxIcon", "glyph": "box", "color": "#102030" },
                { "type": "CrateData", "name": "BoxCrate", "worth": 5, "icon": "BoxIcon", "prefab": "prefab:robot", "tint": [0.1, 0.2, 0.3, 1] }
            ] }
            """)
        .With("levels/island.level.json", """
            {
              "name": "Island",
              "seed": 42,
              "objects": [
                { "id": "joy", "name": "Joystick", "components": [ { "type": "Joystick" } ] },
                { "id": "player", "name": "Player", "tag": "Player", "layer": "LoaderGround", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
                  "components": [
                    { "type": "Rigidbody", "mass": 3, "constraints": "FreezeRotationX|FreezeRotationZ" },
                    { "type": "Mover", "speed": 300, "joystick": "@joy", "target": "@player/Stick", "friend": "@crateB", "buddy": "@crateA/Lid",
                      "spawn": "prefab:crate", "data": "BoxCrate", "mask": ["LoaderGround", "Default"],
                      "steps": [ { "name": "walk", "duration": 0.5, "flavour": "Salty", "at": "@player/Stick" }, { "name": "rest" } ] }
                  ],
                  "children": [ { "name": "Stick", "active": false, "components": [ { "type": "SphereCollider", "radius": 0.25, "isTrigger": true } ] } ] },
                { "template": "crate", "id": "crateA", "position": [5, 0, 0] },
                { "template": "crate", "id": "crateB", "name": "Crate B", "position": [6, 0, 0],
                  "set": { "Mover.speed": 9, "Lid:MeshRenderer.color": "#0000ff", "Lid:Mover.label": "blue lid", "Lid:active": false },
                  "components": [ { "type": "Stacker", "column": 2 } ],
                  "children": [ { "name": "Flag", "components": [ { "type": "Mover", "spawn": "@.", "target": "@./Lid" } ] } ] }
              ]
            }
            """)
        .With("levels/second.level.json", """{ "name": "Second", "objects": [ { "name": "Only" } ] }""");

    [Fact]
    public void A_level_builds_with_its_templates_assets_and_references()
    {
        var lib = Island().Load();
        // The index counts through the "scenes" list of build.json, so 0 is
        // levels/island.level.json.
        var scene = lib.BuildScene(0, new EngineServices());

        Assert.Equal("Island", scene.Name);
        Assert.Equal(0, scene.BuildIndex);
        // The third object gives no name and takes "Crate" from its template; the fourth replaces
        // that name with its own.
        Assert.Equal(new[] { "Joystick", "Player", "Crate", "Crate B" }, scene.Roots.Select(r => r.Name));

        var player = scene.Roots[1];
        Assert.Equal("player", player.ContentId);
        Assert.Equal("Player", player.Tag);
        // The level names the layer LoaderGround, and build.json gives that name the number 20.
        Assert.Equal(20, player.Layer);
        Assert.Equal(new Vector3(1, 2, 3), player.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), player.Transform.LocalScale);
        // Turning degrees into a quaternion leaves rounding error, so the direction is compared by
        // distance and not for equality.
        Assert.True(Vector3.Distance(Space.Right, player.Transform.Forward) < 1e-4f, "a 90 degree turn about y faces +x");
        var body = player.GetComponent<Rigidbody>()!;
        Assert.Equal(3f, body.mass);
        // The level joins both flags with "|" in one string, and they must arrive as one combined
        // value.
        Assert.Equal(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ, body.constraints);

        var stick = player.Transform.Find("Stick")!;
        Assert.False(stick.SceneObject.ActiveSelf);
        Assert.True(stick.SceneObject.GetComponent<SphereCollider>()!.isTrigger);

        var mover = player.GetComponent<Mover>()!;
        var crateA = scene.Roots[2];
        var crateB = scene.Roots[3];
        Assert.Same(scene.Roots[0].GetComponent<Joystick>(), mover.joystick);
        Assert.Same(stick, mover.target);
        // crateB stands after the player in the level, so this holds only if references are
        // resolved once later objects exist.
        Assert.Same(crateB, mover.friend);
        Assert.Same(crateA.Transform.Find("Lid")!.SceneObject.GetComponent<Mover>(), mover.buddy);
        // LoaderGround is layer 20 and Default is layer 0, so the mask is bit 20 plus bit 0:
        // 1048576 + 1 = 1048577.
        Assert.Equal((1 << 20) | 1, mover.mask.Value);
        Assert.Equal(2, mover.steps.Count);
        Assert.Equal(("walk", 0.5f, Flavour.Salty), (mover.steps[0].name, mover.steps[0].duration, mover.steps[0].flavour));
        Assert.Same(stick, mover.steps[0].at);
        // The second step gives only a name, so its duration stays at the default of 1.
        Assert.Equal(("rest", 1f), (mover.steps[1].name, mover.steps[1].duration));

        // The prefab reference is a detached template object that Instantiate copies.
        var prefab = mover.spawn!;
        Assert.Null(prefab.Scene);
        Assert.Equal("Crate", prefab.Name);
        Assert.NotSame(crateA, prefab);
        var spawned = scene.Instantiate(prefab);
        Assert.Same(scene, spawned.Scene);
        // A reference inside the template must move with the copy: "@./Lid" in the spawned crate
        // is the spawned crate's own Lid, not the prefab's.
        Assert.Same(spawned.Transform.Find("Lid"), spawned.GetComponent<Mover>()!.target);

        // Assets are shared by everything that names them and refer to each other.
        var data = mover.data!;
        Assert.Same(data, crateA.GetComponent<Mover>()!.data);
        Assert.Same(data, crateB.GetComponent<Mover>()!.data);
        Assert.Equal(("BoxCrate", 5), (data.AssetName, data.worth));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), data.tint);
        Assert.Equal("BoxIcon", data.icon!.AssetName);
        // Each pair of hex digits in "#102030" is a byte divided by 255, so 0x10 becomes 16 / 255,
        // about 0.063.
        Assert.Equal(new Color(0x10 / 255f, 0x20 / 255f, 0x30 / 255f), data.icon.color);
        Assert.Equal("Robot", data.prefab!.Name);
        // "@." in the robot template is the template's own root, so the prefab's friend is the
        // prefab itself.
        Assert.Same(data.prefab, data.prefab.GetComponent<Mover>()!.friend);
    }

    /// <summary>
    /// Both crates come from templates/crate.json. crateA sets only its id and position, so it
    /// shows the template's own values, while crateB carries the overrides and additions. Checking
    /// the two side by side reveals an override that leaks into the template or into the other
    /// instance.
    /// </summary>
    [Fact]
    public void Template_instances_are_independent_copies_with_their_own_overrides()
    {
        var scene = Island().Load().BuildScene(0, new EngineServices());
        var crateA = scene.Roots[2];
        var crateB = scene.Roots[3];
        var moverA = crateA.GetComponent<Mover>()!;
        var moverB = crateB.GetComponent<Mover>()!;
        var lidA = crateA.Transform.Find("Lid")!;
        var lidB = crateB.Transform.Find("Lid")!;

        Assert.Equal("Resource", crateB.Tag);
        Assert.Equal(21, crateB.Layer);
        Assert.Equal(new Vector3(6, 0, 0), crateB.Transform.LocalPosition);
        // The instance's position moves only the root; the Lid keeps the local offset written in
        // the template.
        Assert.Equal(new Vector3(0, 0.5f, 0), lidB.LocalPosition);

        // References inside the template point into the same copy.
        Assert.Same(lidA, moverA.target);
        Assert.Same(lidB, moverB.target);
        Assert.Same(crateA, moverA.spawn);
        Assert.Same(crateB, moverB.spawn);
        Assert.Same(lidA.SceneObject.GetComponent<Mover>(), moverA.buddy);
        Assert.Same(lidB.SceneObject.GetComponent<Mover>(), moverB.buddy);

        // Overrides touch only the instance that sets them.
        Assert.Equal(2f, moverA.speed);
        Assert.Equal(9f, moverB.speed);
        Assert.Equal(new Color(1f, 0x80 / 255f, 0f), lidA.SceneObject.GetComponent<MeshRenderer>()!.color);
        Assert.Equal(new Color(0f, 0f, 1f), lidB.SceneObject.GetComponent<MeshRenderer>()!.color);
        Assert.Equal("lid", lidA.SceneObject.GetComponent<Mover>()!.label);
        Assert.Equal("blue lid", lidB.SceneObject.GetComponent<Mover>()!.label);
        Assert.True(lidA.SceneObject.ActiveSelf);
        Assert.False(lidB.SceneObject.ActiveSelf);

        // Components and children added by the instance; "@." in them is the instance root.
        Assert.Null(crateA.GetComponent<Stacker>());
        Assert.Equal(2, crateB.GetComponent<Stacker>()!.column);
        var flag = crateB.Transform.Find("Flag")!.SceneObject.GetComponent<Mover>()!;
        Assert.Same(crateB, flag.spawn);
        // Flag is written in the level and Lid in the template, yet "@./Lid" finds it, so added
        // children resolve against the finished instance.
        Assert.Same(lidB, flag.target);
        Assert.Null(crateA.Transform.Find("Flag"));
    }

    [Fact]
    public void The_build_list_gives_scenes_layers_and_collision_pairs()
    {
        var lib = Island().Load();
        Assert.Equal(2, lib.SceneCount);
        Assert.Equal(new[] { "levels/island.level.json", "levels/second.level.json" }, lib.ScenePaths);
        // build.json names only layers 20 and 21; layer 0 is called Default without being listed.
        Assert.Equal(("LoaderGround", "LoaderPiece", "Default"), (lib.LayerNames[20], lib.LayerNames[21], lib.LayerNames[0]));
        // NoCollision keeps the pairs as names, while the Layers table below answers the same
        // question by number.
        Assert.Equal(new[] { ("LoaderGround", "LoaderPiece") }, lib.NoCollision);
        var layers = lib.Layers;
        Assert.Equal("LoaderGround", layers.LayerToName(20));
        Assert.Equal(21, layers.NameToLayer("LoaderPiece"));
        Assert.False(layers.Collide(20, 21));
        // Only the listed pair is switched off: LoaderGround still collides with itself.
        Assert.True(layers.Collide(20, 20));

        var manager = lib.CreateSceneManager(new EngineServices());
        var first = manager.Load(0);
        Assert.Equal("Island", first.Name);
        // Each scene carries the build's layers in a table of its own.
        Assert.Equal(21, first.Layers.NameToLayer("LoaderPiece"));
        Assert.False(first.Layers.Collide(20, 21));
        // The pair is switched back on before the second scene loads, so a table shared with the
        // library or between scenes would make one of the two checks below fail.
        first.Layers.SetCollide(20, 21, true);
        var second = manager.Load(1);
        Assert.Equal(("Second", 1), (second.Name, second.BuildIndex));
        Assert.False(second.Layers.Collide(20, 21));
        Assert.False(lib.Layers.Collide(20, 21));
    }

    [Fact]
    public void A_seed_override_replaces_the_level_seed()
    {
        var lib = Island().Load();
        // Takes the first number from a scene's random source. Equal first draws stand for equal
        // seeds, which also means that building a level must not use up random numbers before the
        // test draws.
        static int Draw(Scene s) => s.Random.Range(0, 1_000_000);
        // No seed is passed here, so the 42 written in the level counts.
        Assert.Equal(Draw(new Scene("a", 42)), Draw(lib.BuildScene(0, new EngineServices())));
        Assert.Equal(Draw(new Scene("a", 7)), Draw(lib.BuildScene(0, new EngineServices(), seed: 7)));
        // The manager has to hand its own seed on to the scenes it loads.
        Assert.Equal(Draw(new Scene("a", 7)), Draw(lib.CreateSceneManager(new EngineServices(), seed: 7).Load(0)));
    }

    /// <summary>
    /// Sharing stops at the edge of one build. Within a scene, everything that names BoxCrate gets
    /// the same object, but two builds from one library must have separate components, assets and
    /// prefabs, or a change made while playing one scene would show up in the other.
    /// </summary>
    [Fact]
    public void Each_build_makes_fresh_objects_templates_and_assets()
    {
        var lib = Island().Load();
        var first = lib.BuildScene(0, new EngineServices());
        var second = lib.BuildScene(0, new EngineServices());
        var m1 = first.Roots[1].GetComponent<Mover>()!;
        var m2 = second.Roots[1].GetComponent<Mover>()!;
        Assert.NotSame(m1, m2);
        Assert.NotSame(m1.data, m2.data);
        Assert.NotSame(m1.spawn, m2.spawn);
    }

    [Fact]
    public void Templates_and_assets_build_on_their_own()
    {
        var lib = Island().Load();
        var crate = lib.BuildTemplate("crate");
        // The template belongs to no scene, yet its inner references are already resolved, as the
        // next check shows.
        Assert.Null(crate.Scene);
        Assert.Same(crate.Transform.Find("Lid"), crate.GetComponent<Mover>()!.target);
        var data = lib.BuildAsset<CrateData>("BoxCrate");
        Assert.Equal(5, data.worth);
        // The name is one letter short of "crate": an unknown template must throw, not settle for
        // a near match.
        Assert.Throws<ArgumentException>(() => lib.BuildTemplate("crat"));
        Assert.Empty(lib.Validate());
    }

    [Fact]
    public void Instance_overrides_win_over_the_template_and_nested_instance_values()
    {
        // The level reaches the nested object as "Inner:", the name given in templates/inner.json,
        // although neither outer.json nor the level gives it an id.
        _content
            .With("templates/inner.json", """{ "name": "Inner", "components": [ { "type": "Mover", "speed": 1, "count": 1, "label": "inner" } ] }""")
            .With("templates/outer.json", """
                { "name": "Outer", "children": [ { "template": "inner", "set": { "Mover.speed": 2, "Mover.count": 2 } } ] }
                """)
            .Level("""
                [ { "template": "outer", "set": { "Inner:Mover.speed": 3, "Inner:Mover.single.duration": 4, "Inner:Mover.span.to": 5, "Inner:Mover.enabled": false } } ]
                """);
        var scene = _content.Load().BuildScene(0, new EngineServices());
        var mover = scene.Roots[0].Transform.Find("Inner")!.SceneObject.GetComponent<Mover>()!;
        // The outermost value wins for each field separately. Speed is 1 in inner, 2 in outer and
        // 3 in the level, so 3 stays; count is last set by outer, so it is 2; label is set only by
        // inner.
        Assert.Equal((3f, 2, "inner"), (mover.speed, mover.count, mover.label));
        Assert.Equal(4f, mover.single!.duration);
        // The override gives only single.duration, so single must exist with its other members at
        // their defaults.
        Assert.Equal("", mover.single.name);
        Assert.Equal(5, mover.span.to);
        Assert.False(mover.Enabled);
    }

    [Fact]
    public void Content_checks_see_the_whole_level_and_every_resolved_value()
    {
        // Pile asks for a Mover, but the level's only Mover sits on Other, which is listed later.
        // The fault list must still be empty, so a check has to see the whole level and not just
        // its own object. The two save keys differ.
        _content.Level("""
            [ { "name": "Pile", "components": [ { "type": "Stacker", "needsMover": true, "saveKey": "pileA" } ] },
              { "name": "Other", "components": [ { "type": "Stacker", "saveKey": "pileB" }, { "type": "Mover" } ] } ]
            """);
        Assert.Empty(_content.Load().Validate());
    }

    [Fact]
    public void Root_references_in_a_nested_instance_name_that_instance()
    {
        // The post template also holds a line comment, a block comment and trailing commas, so
        // this test fails too if the reader stops accepting them.
        _content
            .With("templates/lamp.json", """{ "name": "Lamp", "children": [ { "name": "Bulb" } ], "components": [ { "type": "Mover" } ] }""")
            .With("templates/post.json", """
                // A post carries a lamp; the lamp's own "@." is the lamp, the post's is the post.
                { "name": "Post", "components": [ { "type": "Mover", "target": "@./Lamp/Bulb", },
                  ],
                  "children": [ { "template": "lamp", "set": { "Mover.target": "@./Bulb", "Mover.spawn": "@.", /* trailing comma */ } } ] }
                """)
            .Level("""[ { "template": "post" }, { "template": "post" } ]""");
        var scene = _content.Load().BuildScene(0, new EngineServices());
        // The post is placed twice so that the last check can show that each copy refers to its
        // own Bulb.
        foreach (var post in scene.Roots)
        {
            var lamp = post.Transform.Find("Lamp")!;
            var bulb = lamp.Find("Bulb");
            Assert.Same(bulb, post.GetComponent<Mover>()!.target);
            // This override is written in post.json but applied to the lamp, so its "@." is the
            // lamp. "@./Bulb" from there and "@./Lamp/Bulb" from the post must meet at the same
            // transform.
            Assert.Same(bulb, lamp.SceneObject.GetComponent<Mover>()!.target);
            Assert.Same(lamp.SceneObject, lamp.SceneObject.GetComponent<Mover>()!.spawn);
        }
        Assert.NotSame(scene.Roots[0].GetComponent<Mover>()!.target, scene.Roots[1].GetComponent<Mover>()!.target);
    }
}
