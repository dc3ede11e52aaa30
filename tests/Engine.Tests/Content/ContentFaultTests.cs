/*
 * Checks that faulty content is reported with the right file, line, object path, field and
 * message, and that a level with faults cannot be built. A table holds the single faults: each row
 * is written to a temporary folder as a small content tree, validated, then loaded and built, and
 * both routes must give the same fault. Separate tests cover what one row cannot show: several
 * faults at once, shared templates, files that cannot be parsed, the scene manager after a
 * failure, broken build lists, and content that no level uses.
 */
namespace Tideworks.Engine.Tests.Content;

/// <summary>
/// A new kind of fault normally needs just a row in Cases, which the theory picks up through
/// CaseNames. The facts further down are for behaviour that spans several faults, files or scenes.
/// They fill the folder through TempContent directly and not through Write, so their line numbers
/// are counted differently.
/// </summary>
public sealed class ContentFaultTests
{
    /// <summary>
    /// One broken piece of content. Files are written as given; the line marked with /*!*/ in
    /// <see cref="FaultFile"/> is where the fault must be reported.
    /// </summary>
    public sealed record FaultCase(string Level, string FaultFile, string ObjectPath, string Field, string Message,
        params (string File, string Text)[] Extra);

    /// <summary>
    /// Write spells this same path out again in the build list, so the two have to change together.
    /// Otherwise build.json would name a level file that was not written, and the rows would meet
    /// that fault as well as their own.
    /// </summary>
    private const string LevelFile = "levels/test.level.json";

    private static readonly Dictionary<string, FaultCase> Cases = new()
    {
        ["malformed JSON"] = new("""
            [ { "name": "A",
                "position": [1, 2 3] /*!*/ } ]
            """, LevelFile, "", "", "malformed JSON"),
        ["unknown component"] = new("""
            [ { "name": "A", "components": [
                { "type": "Rigidbdy" } /*!*/ ] } ]
            """, LevelFile, "A", "type", "unknown component type \"Rigidbdy\" (did you mean \"Rigidbody\"?)"),
        ["a .NET type that is not registered"] = new("""
            [ { "name": "A", "components": [
                { "type": "System.IO.File" } /*!*/ ] } ]
            """, LevelFile, "A", "type", "unknown component type \"System.IO.File\""),
        ["asset type used as a component"] = new("""
            [ { "name": "A", "components": [
                { "type": "CrateData" } /*!*/ ] } ]
            """, LevelFile, "A", "type", "is a data asset type"),
        ["unknown field"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover",
                "sped": 3 /*!*/ } ] } ]
            """, LevelFile, "A", "Mover.sped", "Mover has no field \"sped\" (did you mean \"speed\"?)"),
        ["unknown key on an object"] = new("""
            [ { "name": "A",
                "positon": [1, 2, 3] /*!*/ } ]
            """, LevelFile, "A", "positon", "unknown key \"positon\" on an object (did you mean \"position\"?)"),
        ["wrong value type"] = new("""
            [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Mover",
                "speed": "fast" /*!*/ } ] } ] } ]
            """, LevelFile, "A/B", "Mover.speed", "expected a number (float), got the string \"fast\""),
        ["fraction for an int"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover",
                "count": 1.5 /*!*/ } ] } ]
            """, LevelFile, "A", "Mover.count", "expected a whole number (int)"),
        ["int out of range"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover",
                "small": 256 /*!*/ } ] } ]
            """, LevelFile, "A", "Mover.small", "256 is out of range for byte (0 to 255)"),
        ["content range"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover",
                "spacing": 0 /*!*/ } ] } ]
            """, LevelFile, "A", "Mover.spacing", "outside the allowed range 1 to 10"),
        ["vector of the wrong length"] = new("""
            [ { "name": "A",
                "position": [1, 2] /*!*/ } ]
            """, LevelFile, "A", "position", "expected [x, y, z]"),
        ["colour component out of range"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover", "color": [1, 0,
                2, 1] /*!*/ } ] } ]
            """, LevelFile, "A", "Mover.color[2]", "colour components are 0 to 1"),
        ["bad hex colour"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover",
                "color": "#12345" /*!*/ } ] } ]
            """, LevelFile, "A", "Mover.color", "expected a colour"),
        ["enum value that is not a member"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover",
                "flavour": "Sour" /*!*/ } ] } ]
            """, LevelFile, "A", "Mover.flavour", "\"Sour\" is not a member of Flavour"),
        ["enum number that is not a member"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover",
                "flavour": 7 /*!*/ } ] } ]
            """, LevelFile, "A", "Mover.flavour", "7 is not a value of Flavour"),
        ["enum in a nested list"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover", "steps": [ { "name": "a" },
                { "flavour": "sweet" } /*!*/ ] } ] } ]
            """, LevelFile, "A", "Mover.steps[1].flavour", "\"sweet\" is not a member of Flavour (did you mean \"Sweet\"?)"),
        ["unknown field in nested data"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover", "single": {
                "lenght": 2 /*!*/ } } ] } ]
            """, LevelFile, "A", "Mover.single.lenght", "Step has no field \"lenght\""),
        ["range in nested data"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover", "single": {
                "weight": 9 /*!*/ } } ] } ]
            """, LevelFile, "A", "Mover.single.weight", "outside the allowed range 0 to 5"),
        ["private field named in content"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover",
                "secret": 1 /*!*/ } ] } ]
            """, LevelFile, "A", "Mover.secret", "not a content field: it is not public and not marked [SerializeField]"),
        ["run-time state named in content"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover",
                "runtime": 1 /*!*/ } ] } ]
            """, LevelFile, "A", "Mover.runtime", "run-time state"),
        ["a field type content cannot set"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover",
                "callback": "x" /*!*/ } ] } ]
            """, LevelFile, "A", "Mover.callback", "fields of type Action cannot be set from content"),
        ["dangling reference"] = new("""
            [ { "id": "a", "name": "A", "components": [ { "type": "Mover",
                "friend": "@plaeyr" /*!*/ } ] },
              { "id": "player", "name": "Player" } ]
            """, LevelFile, "A", "Mover.friend", "dangling reference \"@plaeyr\": no object with id \"plaeyr\" in this level (did you mean \"player\"?)"),
        ["dangling child path"] = new("""
            [ { "id": "a", "name": "A", "components": [ { "type": "Mover",
                "target": "@a/Stik" /*!*/ } ], "children": [ { "name": "Stick" } ] } ]
            """, LevelFile, "A", "Mover.target", "A has no object at \"Stik\" (did you mean \"Stick\"?)"),
        ["reference to an object without the component"] = new("""
            [ { "id": "a", "name": "A", "components": [ { "type": "Mover",
                "joystick": "@a" /*!*/ } ] } ]
            """, LevelFile, "A", "Mover.joystick", "has no Joystick component"),
        ["reference that is not a reference"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover",
                "friend": "Player" /*!*/ } ] } ]
            """, LevelFile, "A", "Mover.friend", "expected a reference \"@id\""),
        ["template-root reference in a level"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover",
                "friend": "@." /*!*/ } ] } ]
            """, LevelFile, "A", "Mover.friend", "works only inside a template"),
        ["prefab of a missing template"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover",
                "spawn": "prefab:crat" /*!*/ } ] } ]
            """, LevelFile, "A", "Mover.spawn", "no template named \"crat\" (did you mean \"crate\"?)",
            ("templates/crate.json", """{ "name": "Crate" }""")),
        ["duplicate object id"] = new("""
            [ { "id": "a", "name": "A" },
              { "name": "B", "children": [ { "id": "a", /*!*/ "name": "C" } ] } ]
            """, LevelFile, "B/C", "id", "duplicate id \"a\": already used on line 2 by A"),
        ["object with no name"] = new("""
            [ { "name": "A", "children": [
                { "id": "nameless", "position": [0, 0, 0] } /*!*/ ] } ]
            """, LevelFile, "A", "name", "the object with id \"nameless\" has no \"name\""),
        ["component entry with no type"] = new("""
            [ { "name": "A", "components": [
                { "mass": 2 } /*!*/ ] } ]
            """, LevelFile, "A", "type", "the component entry has no \"type\""),
        ["instance of a missing template"] = new("""
            [ { "name": "A", "children": [
                { "template": "barrel" } /*!*/ ] } ]
            """, LevelFile, "A", "template", "no template named \"barrel\""),
        ["broken template"] = new("""
            [ { "template": "crate", "id": "c1" }, { "template": "crate", "id": "c2" } ]
            """, "templates/crate.json", "Crate/Lid", "MeshRenderer.colour", "MeshRenderer has no field \"colour\" (did you mean \"color\"?)",
            ("templates/crate.json", """
                { "name": "Crate", "children": [ { "name": "Lid", "components": [
                  { "type": "MeshRenderer", "colour": "#ffffff" } /*!*/ ] } ] }
                """)),
        ["template that contains itself"] = new("""
            [ { "template": "a" } ]
            """, "templates/b.json", "A/B", "template", "template \"a\" contains itself (a -> b -> a)",
            ("templates/a.json", """{ "name": "A", "children": [ { "template": "b" } ] }"""),
            ("templates/b.json", """{ "name": "B", "children": [ { "template": "a" } /*!*/ ] }""")),
        ["set on a missing child"] = new("""
            [ { "template": "crate", "set": {
                "Lod:Mover.speed": 1 /*!*/ } } ]
            """, LevelFile, "Crate", "Lod:Mover.speed", "template \"crate\" has no object at \"Lod\" under its root (did you mean \"Lid\"?)",
            ("templates/crate.json", """{ "name": "Crate", "children": [ { "name": "Lid", "components": [ { "type": "Mover" } ] } ] }""")),
        ["set on a missing component"] = new("""
            [ { "template": "crate", "set": {
                "Lid:Stacker.column": 1 /*!*/ } } ]
            """, LevelFile, "Crate/Lid", "Lid:Stacker.column", "has no Stacker component (it has: Mover)",
            ("templates/crate.json", """{ "name": "Crate", "children": [ { "name": "Lid", "components": [ { "type": "Mover" } ] } ] }""")),
        ["set with a wrong value"] = new("""
            [ { "template": "crate", "set": {
                "Lid:Mover.loud": "yes" /*!*/ } } ]
            """, LevelFile, "Crate/Lid", "Lid:Mover.loud", "expected true or false",
            ("templates/crate.json", """{ "name": "Crate", "children": [ { "name": "Lid", "components": [ { "type": "Mover" } ] } ] }""")),
        ["unknown asset"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover",
                "data": "BoxCrat" /*!*/ } ] } ]
            """, LevelFile, "A", "Mover.data", "unknown asset \"BoxCrat\" (did you mean \"BoxCrate\"?)",
            ("assets/a.json", """{ "assets": [ { "type": "CrateData", "name": "BoxCrate" } ] }""")),
        ["asset of the wrong type"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover",
                "data": "Colours" /*!*/ } ] } ]
            """, LevelFile, "A", "Mover.data", "asset \"Colours\" is a PaletteData, not a CrateData",
            ("assets/a.json", """{ "assets": [ { "type": "PaletteData", "name": "Colours" } ] }""")),
        ["asset of an unknown type"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover", "data": "BoxCrate" } ] } ]
            """, "assets/a.json", "BoxCrate", "type", "unknown asset type \"CrateDta\" (did you mean \"CrateData\"?)",
            ("assets/a.json", """
                { "assets": [
                  { "type": "CrateDta", /*!*/ "name": "BoxCrate" } ] }
                """)),
        ["asset field fault"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover", "data": "BoxCrate" } ] } ]
            """, "assets/a.json", "BoxCrate", "CrateData.icon", "unknown asset \"NoIcon\"",
            ("assets/a.json", """
                { "assets": [ { "type": "CrateData", "name": "BoxCrate",
                  "icon": "NoIcon" /*!*/ } ] }
                """)),
        ["asset referring to a scene object"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover", "data": "BoxCrate" } ] } ]
            """, "assets/a.json", "BoxCrate", "CrateData.prefab", "an asset cannot refer to scene objects",
            ("assets/a.json", """
                { "assets": [ { "type": "CrateData", "name": "BoxCrate",
                  "prefab": "@player" /*!*/ } ] }
                """)),
        ["asset with no name"] = new("""
            [ ]
            """, "assets/a.json", "", "assets[0]", "the asset has no \"name\"",
            ("assets/a.json", """
                { "assets": [
                  { "type": "CrateData" } /*!*/ ] }
                """)),
        ["content check failure"] = new("""
            [ { "name": "Pile", "components": [ { "type": "Stacker",
                "column": 0 /*!*/ } ] } ]
            """, LevelFile, "Pile", "Stacker.column", "must be at least 1"),
        ["content check failure on a template value"] = new("""
            [ { "template": "pile" } ]
            """, "templates/pile.json", "Pile", "Stacker.column", "must be at least 1",
            ("templates/pile.json", """
                { "name": "Pile", "components": [ { "type": "Stacker",
                  "column": 0 /*!*/ } ] }
                """)),
        ["content check failure from an instance override"] = new("""
            [ { "template": "pile", "set": {
                "Stacker.column": 0 /*!*/ } } ]
            """, LevelFile, "Pile", "Stacker.column", "must be at least 1",
            ("templates/pile.json", """{ "name": "Pile", "components": [ { "type": "Stacker", "column": 3 } ] }""")),
        ["content check of an asset"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover", "data": "BoxCrate" } ] } ]
            """, "assets/a.json", "BoxCrate", "CrateData.worth", "must not be negative",
            ("assets/a.json", """
                { "assets": [ { "type": "CrateData", "name": "BoxCrate",
                  "worth": -1 /*!*/ } ] }
                """)),
        ["duplicate key claimed among assets"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover", "crates": ["A1", "A2"] } ] } ]
            """, "assets/a.json", "A2", "CrateData.code", "crate code \"x\" is already used by A1 (assets/a.json:2)",
            ("assets/a.json", """
                { "assets": [
                  { "type": "CrateData", "name": "A1", "code": "x" },
                  { "type": "CrateData", "name": "A2",
                    "code": "x" /*!*/ } ] }
                """)),
        ["duplicate key claimed in a content check"] = new("""
            [ { "name": "A", "components": [ { "type": "Stacker", "saveKey": "pile" } ] },
              { "name": "B", "components": [ { "type": "Stacker",
                "saveKey": "pile" /*!*/ } ] } ]
            """, LevelFile, "B", "Stacker.saveKey", "save key \"pile\" is already used by A (levels/test.level.json:2)"),
        ["level-wide precondition"] = new("""
            [ { "name": "A", "components": [ { "type": "Stacker",
                "needsMover": true /*!*/ } ] } ]
            """, LevelFile, "A", "Stacker.needsMover", "the level needs a Mover"),
        ["content check that throws"] = new("""
            [ { "name": "A", "components": [
                { "type": "ThrowingCheck" } /*!*/ ] } ]
            """, LevelFile, "A", "ThrowingCheck", "the content check failed: NullReferenceException"),
        // Values outside their sense: the field's own range reaches every number of the value, and a
        // float with no range of its own is bounded; NaN and infinities never pass.
        ["float beyond the default bound"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover",
                "speed": 3e38 /*!*/ } ] } ]
            """, LevelFile, "A", "Mover.speed", "3e38 is beyond ±1000000"),
        ["float beyond float"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover",
                "speed": -1e39 /*!*/ } ] } ]
            """, LevelFile, "A", "Mover.speed", "-1e39 is out of range for float"),
        ["double that reads as infinity"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover",
                "precise": 1e400 /*!*/ } ] } ]
            """, LevelFile, "A", "Mover.precise", "1e400 is out of range for double"),
        ["position far beyond the world"] = new("""
            [ { "name": "A",
                "position": [0, 3e38, 0] /*!*/ } ]
            """, LevelFile, "A", "position[1]", "3e38 is beyond ±1000000"),
        ["scale far beyond the world"] = new("""
            [ { "name": "A",
                "scale": [1, 1, -2e7] /*!*/ } ]
            """, LevelFile, "A", "scale[2]", "-2e7 is beyond ±1000000"),
        ["huge euler angle"] = new("""
            [ { "name": "A",
                "rotation": [1e30, 0, 0] /*!*/ } ]
            """, LevelFile, "A", "rotation[0]", "1e30 is beyond ±1000000"),
        ["unbounded vector field"] = new("""
            [ { "name": "A", "components": [ { "type": "Gauge",
                "freeVector": [0, 5e6] /*!*/ } ] } ]
            """, LevelFile, "A", "Gauge.freeVector[1]", "5e6 is beyond ±1000000"),
        ["negative size in a ranged vector"] = new("""
            [ { "name": "A", "components": [ { "type": "Gauge",
                "size": [1, -1, 1] /*!*/ } ] } ]
            """, LevelFile, "A", "Gauge.size[1]", "-1 is outside the allowed range 0 to 1000"),
        ["negative count in a ranged array"] = new("""
            [ { "name": "A", "components": [ { "type": "Gauge",
                "counts": [1, 2, -3] /*!*/ } ] } ]
            """, LevelFile, "A", "Gauge.counts[2]", "-3 is outside the allowed range 0 to 100"),
        ["too large in a ranged list"] = new("""
            [ { "name": "A", "components": [ { "type": "Gauge",
                "weights": [0.5, 10.5] /*!*/ } ] } ]
            """, LevelFile, "A", "Gauge.weights[1]", "10.5 is outside the allowed range 0 to 10"),
        ["signed speed bounded in magnitude"] = new("""
            [ { "name": "A", "components": [ { "type": "Gauge",
                "beltSpeed": -60 /*!*/ } ] } ]
            """, LevelFile, "A", "Gauge.beltSpeed", "-60 is outside the allowed range -50 to 50"),
        ["unbounded float in nested data"] = new("""
            [ { "name": "A", "components": [ { "type": "Gauge", "steps": [ { "name": "a" },
                { "duration": 1e12 } /*!*/ ] } ] } ]
            """, LevelFile, "A", "Gauge.steps[1].duration", "1e12 is beyond ±1000000"),
        ["range broken by an instance override"] = new("""
            [ { "template": "gauge", "set": {
                "Gauge.size": [0, -2, 0] /*!*/ } } ]
            """, LevelFile, "G", "Gauge.size[1]", "-2 is outside the allowed range 0 to 1000",
            ("templates/gauge.json", """{ "name": "G", "components": [ { "type": "Gauge" } ] }""")),
        ["negative box collider size"] = new("""
            [ { "name": "A", "components": [ { "type": "BoxCollider",
                "size": [-1, 1, 1] /*!*/ } ] } ]
            """, LevelFile, "A", "BoxCollider.size[0]", "-1 is outside the allowed range 0 to 100000"),
        ["negative particle count"] = new("""
            [ { "name": "A", "components": [ { "type": "ParticleEffect",
                "count": -5 /*!*/ } ] } ]
            """, LevelFile, "A", "ParticleEffect.count", "-5 is outside the allowed range 0 to 10000"),
        ["negative water extent"] = new("""
            [ { "name": "A", "components": [ { "type": "WaterSurface",
                "Extent": -1 /*!*/ } ] } ]
            """, LevelFile, "A", "WaterSurface.Extent", "-1 is outside the allowed range 0 to 100000"),
        ["canvas reference resolution of zero"] = new("""
            [ { "name": "A", "components": [ { "type": "Canvas",
                "referenceResolution": [0, 720] /*!*/ } ] } ]
            """, LevelFile, "A", "Canvas.referenceResolution[0]", "0 is outside the allowed range 1 to 100000"),
        ["negative font size"] = new("""
            [ { "name": "A", "components": [ { "type": "UIText",
                "fontSize": -12 /*!*/ } ] } ]
            """, LevelFile, "A", "UIText.fontSize", "-12 is outside the allowed range 0 to 10000"),
        ["animation state speed in a controller asset"] = new("""
            [ { "name": "A", "components": [ { "type": "Animator", "controller": "Arm" } ] } ]
            """, "assets/a.json", "Arm", "AnimatorController.states[0].speed", "5000 is outside the allowed range -1000 to 1000",
            ("assets/a.json", """
                { "assets": [ { "type": "AnimatorController", "name": "Arm", "states": [
                  { "name": "Idle", "speed": 5000 } /*!*/ ] } ] }
                """)),

        // A content check's fault inside a value an instance's "set" gave is reported at the set line.
        ["bad UI binding given by a set"] = new("""
            [ { "template": "btn", "set": {
                "UIButton.onClick": { "bindings": [ { "target": "@.", "method": "Nope" } ] } /*!*/ } } ]
            """, LevelFile, "Btn", "UIButton.onClick.bindings[0]", "public method Nope()",
            ("templates/btn.json", """{ "name": "Btn", "components": [ { "type": "UIButton" } ] }""")),
        ["bad UI binding list given by a nested set"] = new("""
            [ { "name": "Panel", "children": [ { "template": "btn", "set": {
                "UIButton.onClick.bindings": [ { "target": "@.", "method": "Gone" } ] /*!*/ } } ] } ]
            """, LevelFile, "Panel/Btn", "UIButton.onClick.bindings[0]", "public method Gone()",
            ("templates/btn.json", """
                { "name": "Btn", "components": [ { "type": "UIButton",
                  "onClick": { "bindings": [] } } ] }
                """)),
        ["bad UI binding in the template itself"] = new("""
            [ { "template": "btn" } ]
            """, "templates/btn.json", "Btn", "UIButton.onClick.bindings[0]", "public method Nope()",
            ("templates/btn.json", """
                { "name": "Btn", "components": [ { "type": "UIButton",
                  "onClick": { "bindings": [ { "target": "@.", "method": "Nope" } ] } /*!*/ } ] }
                """)),

        // Files a field names stay inside the content folder.
        ["content file outside the folder"] = new("""
            [ { "name": "A", "components": [ { "type": "Gauge",
                "route": "../../etc/passwd" /*!*/ } ] } ]
            """, LevelFile, "A", "Gauge.route", "leads outside the content folder"),
        ["content file by absolute path"] = new("""
            [ { "name": "A", "components": [ { "type": "Gauge",
                "route": "/etc/passwd" /*!*/ } ] } ]
            """, LevelFile, "A", "Gauge.route", "\"/etc/passwd\" is an absolute path"),
        ["content file that does not exist"] = new("""
            [ { "name": "A", "components": [ { "type": "Gauge",
                "route": "routes/none.json" /*!*/ } ] } ]
            """, LevelFile, "A", "Gauge.route", "the file \"routes/none.json\" does not exist"),
        ["content file of the wrong kind"] = new("""
            [ { "name": "A", "components": [ { "type": "Gauge",
                "picture": "images/notes.txt" /*!*/ } ] } ]
            """, LevelFile, "A", "Gauge.picture", "\"images/notes.txt\" is not a .png file",
            ("images/notes.txt", "not a picture")),
        ["icon image outside the folder"] = new("""
            [ { "name": "A", "components": [ { "type": "Mover", "data": "Box" } ] } ]
            """, "assets/a.json", "Badge", "Icon.image", "leads outside the content folder",
            ("assets/a.json", """
                { "assets": [ { "type": "CrateData", "name": "Box", "icon": "Badge" }, { "type": "Icon", "name": "Badge",
                  "image": "../elsewhere/badge.png" /*!*/ } ] }
                """)),

        ["unknown layer"] = new("""
            [ { "name": "A",
                "layer": "Groundwrk" /*!*/ } ]
            """, LevelFile, "A", "layer", "no layer is named \"Groundwrk\" (did you mean \"Groundwork\"?)"),
    };

    /// <summary>
    /// Hands xUnit just the names. Strings can be serialised, so each row can be listed and run as
    /// a test of its own; the theory then looks the record up by name.
    /// </summary>
    public static TheoryData<string> CaseNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Cases.Keys) data.Add(name);
        return data;
    }

    /// <summary>
    /// Lays out the folder for one row: the build list, the level, then the extra files. Extra
    /// comes last, so an extra file with the path of one of the first two would replace it.
    /// </summary>
    private static string Write(TempContent content, FaultCase c)
    {
        // Layer 22 serves the "unknown layer" row: it gives the misspelt Groundwrk a near name,
        // Groundwork, for the suggestion that row expects.
        content.With("build.json", """{ "scenes": ["levels/test.level.json"], "layers": { "22": "Groundwork" } }""");
        content.With(LevelFile, "{ \"name\": \"Test\", \"objects\":\n" + c.Level + "\n}\n");
        foreach (var (file, text) in c.Extra) content.With(file, text);
        return c.FaultFile;
    }

    /// <summary>
    /// Takes one row through both routes. ValidateFolder returns faults as a list, from which the
    /// row's own is picked and compared; loading and building must throw a ContentException that
    /// carries the same fault. Load and BuildScene share one Assert.Throws because the rows fail at
    /// different stages: "malformed JSON" already stops Load, while a wrong field value comes to
    /// light only when the level is built.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_fault_names_its_file_line_object_and_field(string name)
    {
        var c = Cases[name];
        using var content = new TempContent();
        Write(content, c);
        // Has to follow Write, since the marked line is looked up in the content just written.
        int line = Kit.LineOf(content, c.FaultFile);

        var faults = ContentLibrary.ValidateFolder(content.Root, Kit.Registry());

        // Other faults may stand beside the expected one, so the first whose message contains the
        // row's text is taken. If there is none, the next assertion prints all the faults found,
        // which shows whether the wording changed or the fault is missing.
        var match = faults.FirstOrDefault(f => f.Message.Contains(c.Message, StringComparison.Ordinal));
        Assert.True(match is not null, $"no fault says \"{c.Message}\"; got:\n{string.Join("\n", faults)}");
        // Compared as one tuple, so a failure shows the four parts together. The field is exact
        // down to the index: "vector of the wrong length" expects position, because the whole
        // value is wrong, while "position far beyond the world" expects position[1], because only
        // the 3e38 in second place is.
        Assert.Equal((c.FaultFile, line, c.ObjectPath, c.Field), (match.File, match.Line, match.ObjectPath, match.Field));
        // Building the level fails with the same fault, or the files cannot be loaded at all.
        var ex = Assert.Throws<ContentException>(() => ContentLibrary.Load(content.Root, Kit.Registry()).BuildScene(0, new EngineServices()));
        // Message and line are enough to recognise the fault, since its file, path and field were
        // compared above.
        Assert.Contains(ex.Faults, f => f.Message == match.Message && f.Line == match.Line);
        // The text of the exception has to give the place too, for example
        // levels/test.level.json:3: with the message after it, so that a log alone leads to the
        // spot.
        Assert.Contains($"{c.FaultFile}:{line}: ", ex.Message);
    }

    /// <summary>
    /// One bad entry must not hide the next. The level holds six faults of different kinds: an
    /// unknown component type, three bad fields in one Mover, an object without a name and an
    /// instance of a missing template. They have to come back together in a single exception.
    /// </summary>
    [Fact]
    public void Every_fault_of_a_file_is_reported_at_once()
    {
        using var content = new TempContent();
        content.Level("""
            [ { "name": "A", "components": [ { "type": "Nope" },
                                             { "type": "Mover", "speed": true, "count": "x", "friend": "@ghost" } ] },
              { "id": "b" },
              { "template": "missing" } ]
            """);
        var ex = Assert.Throws<ContentException>(() => content.Load().BuildScene(0, new EngineServices()));
        Assert.Equal(
            new[] { "type", "Mover.speed", "Mover.count", "Mover.friend", "name", "template" },
            ex.Faults.Select(f => f.Field));
        Assert.All(ex.Faults, f => Assert.Equal("levels/test.level.json", f.File));
        Assert.Equal(new[] { 4, 5, 5, 5, 6, 7 }, ex.Faults.Select(f => f.Line));
        Assert.StartsWith("6 content faults:", ex.Message);
        // One heading line and one line for each of the six faults make seven, so the text of a
        // fault must not contain a line break of its own.
        Assert.Equal(7, ex.Message.Split('\n').Length);
    }

    /// <summary>
    /// The bad speed is reached through three placements, two at the top level and one under P.
    /// There is one mistake to mend in one file, so one fault is expected and not one for each
    /// placement.
    /// </summary>
    [Fact]
    public void A_template_fault_is_reported_once_however_often_it_is_placed()
    {
        using var content = new TempContent();
        content.Level("""[ { "template": "t" }, { "template": "t" }, { "name": "P", "children": [ { "template": "t" } ] } ]""")
            .With("templates/t.json", """{ "name": "T", "components": [ { "type": "Mover", "speed": "x" } ] }""");
        // Load succeeds here: a wrong field value is found by validating or building, not while
        // the files are read. Were it to throw, the test would fail before it could count the
        // faults.
        var faults = content.Load().Validate();
        Assert.Single(faults);
    }

    /// <summary>
    /// Faults in the form of a file are raised by Load itself, and one bad file must not stop the
    /// others from being read. Each of the four is wrong in its own way: the build list names a
    /// level that is not there, the level closes an array with a brace, the template repeats a key,
    /// and the assets file holds an array in place of an object.
    /// </summary>
    [Fact]
    public void Malformed_files_fail_the_load_with_every_file_named()
    {
        using var content = new TempContent();
        content.Build("levels/a.level.json", "levels/missing.level.json")
            .With("levels/a.level.json", "{ \"name\": \"A\", \"objects\": [ }")
            .With("templates/t.json", "{ \"name\": \"T\", \"name\": \"U\" }")
            .With("assets/a.json", "[ 1, 2 ]");
        var ex = Assert.Throws<ContentException>(() => content.Load());
        // The faults come in order of path, not in the order the files were added, and the indexes
        // below rely on that. The missing level is charged to build.json, the file that names it,
        // so levels/missing.level.json has no entry of its own.
        Assert.Equal(
            new[] { "assets/a.json", "build.json", "levels/a.level.json", "templates/t.json" },
            ex.Faults.Select(f => f.File));
        Assert.Contains("level file \"levels/missing.level.json\" does not exist", ex.Faults[1].Message);
        Assert.Contains("malformed JSON", ex.Faults[2].Message);
        // A repeated key is a fault in itself. Many JSON readers would quietly keep the last
        // value, and the template would then be called U with no hint that T was lost.
        Assert.Contains("given twice", ex.Faults[3].Message);
    }

    /// <summary>
    /// A level is built whole or not at all. The fault sits in the last object of the bad level,
    /// behind three sound AwakeProbe components on First, Child and Second, so a loader that woke
    /// objects as it went along would have raised the counter before it met the fault.
    /// </summary>
    [Fact]
    public void A_failing_level_adds_nothing_to_any_scene_and_wakes_nothing()
    {
        using var content = new TempContent();
        content.Build("levels/good.level.json", "levels/bad.level.json")
            .With("levels/good.level.json", """{ "name": "Good", "objects": [ { "name": "G", "components": [ { "type": "AwakeProbe" } ] } ] }""")
            .With("levels/bad.level.json", """
                { "name": "Bad", "objects": [
                  { "name": "First", "components": [ { "type": "AwakeProbe" } ], "children": [ { "name": "Child", "components": [ { "type": "AwakeProbe" } ] } ] },
                  { "name": "Second", "components": [ { "type": "AwakeProbe" } ] },
                  { "name": "Last", "components": [ { "type": "AwakeProbe", "mark": "not a number" } ] } ] }
                """);
        // Succeeds although the second level is faulty, because the bad mark is found only when
        // that level is built or validated. The good level can still be loaded from the same
        // library.
        var lib = content.Load();
        var manager = lib.CreateSceneManager(new EngineServices());
        var good = manager.Load(0);
        // Read after the good scene is loaded, so that whatever its own probe added is already in
        // the figure. The counter is static and may hold counts from other tests, so the change is
        // compared and not a fixed number.
        int awakes = AwakeProbe.Awakes;
        // Shows that the good level really was loaded, which gives the null check at the end its
        // meaning.
        Assert.Equal(1, good.ObjectCount);

        // The bad level is tried in three ways: built directly, loaded through the manager and
        // validated. The counter is compared only after all three, so it covers them together.
        Assert.Throws<ContentException>(() => lib.BuildScene(1, new EngineServices()));
        Assert.Throws<ContentException>(() => manager.Load(1));
        Assert.NotEmpty(lib.Validate());

        Assert.Equal(awakes, AwakeProbe.Awakes);
        // A failed load does not fall back to the scene before it: the good scene is no longer
        // active either. Code that catches the exception has to load another scene before it uses
        // ActiveScene.
        Assert.Null(manager.ActiveScene);
    }
}

/// <summary>
/// Faults in build.json are raised by Load, so a broken list stops everything before a scene can be
/// asked for. These tests look at the file, the field and part of the message, but not at the line.
/// </summary>
public sealed class BuildListFaultTests
{
    /// <summary>
    /// A row gives the build list, the field and part of the message. An array entry is named by
    /// its index, as in scenes[1] for the 3 in second place, while both layer faults name just
    /// layers and leave the details to the message. Layer numbers run from 0 to 31, so 40 is
    /// refused. The row that gives UI to layer 8 clashes with layer 5, which it does not mention:
    /// that layer has the name without any entry in the build list.
    /// </summary>
    public static TheoryData<string, string, string> BrokenBuildLists() => new()
    {
        { """{ "levels": ["levels/a.level.json"] }""", "scenes", "the build list has no \"scenes\"" },
        { """{ "scenes": [] }""", "scenes", "expected a non-empty array of level files" },
        { """{ "scenes": ["levels/a.level.json", 3] }""", "scenes[1]", "expected the path of a level file, got the number 3" },
        { """{ "scenes": ["levels/a.level.json"], "layers": { "40": "Deep" } }""", "layers", "\"40\" is not a layer number (0 to 31)" },
        { """{ "scenes": ["levels/a.level.json"], "layers": { "8": "UI" } }""", "layers", "layer name \"UI\" is given to layers 5 and 8" },
        { """{ "scenes": ["levels/a.level.json"], "noCollision": [["Default", "Playr"]] }""", "noCollision[0]", "no layer is named \"Playr\"" },
        { """{ "scenes": ["levels/a.level.json"], "noCollision": [["Default"]] }""", "noCollision[0]", "expected a pair [layer, layer]" },
        { """{ "scenes": ["levels/a.level.json"], "sceens": [] }""", "sceens", "unknown key \"sceens\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenBuildLists))]
    public void A_broken_build_list_fails_the_load(string buildJson, string field, string message)
    {
        using var content = new TempContent();
        // The level file exists for every row, so a missing level cannot be what makes the load
        // fail.
        content.With("build.json", buildJson).With("levels/a.level.json", """{ "name": "A", "objects": [] }""");
        var ex = Assert.Throws<ContentException>(() => content.Load());
        // Looks for the expected fault among those reported and ignores the rest. The row with
        // "levels" in place of "scenes", for example, may be faulted both for the key it lacks and
        // for the one that is not known.
        Assert.Contains(ex.Faults, f => f.File == "build.json" && f.Field == field && f.Message.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers the two cases in which there is no JSON to read at all. Load throws, while
    /// ValidateFolder returns the problem as a fault in its list, so a caller that mistypes the
    /// path gets a report and not an exception.
    /// </summary>
    [Fact]
    public void A_missing_content_folder_or_build_list_is_named()
    {
        using var content = new TempContent();
        // Nothing has been written yet, so the folder is there but holds no build.json.
        Assert.Contains("the build list is missing", Assert.Throws<ContentException>(() => content.Load()).Message);
        var faults = ContentLibrary.ValidateFolder(Path.Combine(content.Root, "nowhere"));
        // Assert.Single also demands that a missing folder gives one fault, without a second one
        // about the build list that is missing with it.
        Assert.Contains("does not exist", Assert.Single(faults).Message);
    }
}

/// <summary>
/// These tests set validating apart from building: Validate reaches content that no level places,
/// and checks that concern a whole level are held back when a template is built alone.
/// </summary>
public sealed class ValidationTests
{
    /// <summary>
    /// Building the level cannot reveal these faults, because Fine uses neither the template nor
    /// the asset. Validate has to go through the templates and assets themselves, so that a mistake
    /// shows up before someone places them.
    /// </summary>
    [Fact]
    public void Validation_also_finds_faults_in_templates_and_assets_no_level_uses()
    {
        using var content = new TempContent();
        content.Level("""[ { "name": "Fine", "components": [ { "type": "Mover", "speed": 1 } ] } ]""")
            .With("templates/unused.json", """{ "name": "Unused", "components": [ { "type": "Mover", "speed": "x" } ] }""")
            .With("assets/a.json", """{ "assets": [ { "type": "CrateData", "name": "Spare", "worth": -4 } ] }""");
        var lib = content.Load();
        // Has to succeed with its one root: a fault in unused content does not block a level that
        // has nothing to do with it.
        Assert.Single(lib.BuildScene(0, new EngineServices()).Roots);
        var faults = lib.Validate();
        // The order of files is checked too, assets before templates. The two faults arise in
        // different ways: -4 is a readable number that a content check refuses, while "x" cannot
        // be read as the number that speed needs.
        Assert.Equal(new[] { ("assets/a.json", "CrateData.worth"), ("templates/unused.json", "Mover.speed") }, faults.Select(f => (f.File, f.Field)));
    }

    /// <summary>
    /// With needsMover set, a Stacker asks for a Mover somewhere in the level, which the pile
    /// template cannot provide by itself. The check therefore has to be judged against a level, and
    /// must not count against the template alone. The second half turns to save keys, which have to
    /// be unique within a level.
    /// </summary>
    [Fact]
    public void Level_wide_checks_wait_for_a_level_while_a_template_is_checked_alone()
    {
        using var content = new TempContent();
        // The second pile overrides its save key, so the level holds the keys first and second and
        // nothing clashes. M supplies the Mover that both piles ask for.
        content.Level("""
            [ { "template": "pile", "id": "p1" }, { "template": "pile", "id": "p2", "set": { "Stacker.saveKey": "second" } },
              { "name": "M", "components": [ { "type": "Mover" } ] } ]
            """)
            .With("templates/pile.json", """{ "name": "Pile", "components": [ { "type": "Stacker", "needsMover": true, "saveKey": "first" } ] }""");
        var lib = content.Load();
        // Empty although the pile template has no Mover of its own, so validating must not fault
        // the template for it.
        Assert.Empty(lib.Validate());
        // Building the template alone must work as well, with no level and so no Mover around it.
        Assert.NotNull(lib.BuildTemplate("pile"));

        // Two instances keeping the template's key share it: the second claim is the fault.
        content.With("levels/test.level.json", """{ "name": "T", "objects": [ { "template": "pile", "id": "p1" }, { "template": "pile", "id": "p2" }, { "name": "M", "components": [ { "type": "Mover" } ] } ] }""");
        // Loads a new library, because the level file was rewritten after lib was made. Only the
        // second pile is at fault: the first claim of a key is accepted, and the Mover is still
        // there.
        var fault = Assert.Single(content.Load().Validate());
        // The fault points into the template, since that is where the shared key is written,
        // although the clash arises only in the level. A key given by an instance's "set" would be
        // reported in the level, as the row "content check failure from an instance override"
        // shows for column.
        Assert.Equal(("templates/pile.json", "Pile", "Stacker.saveKey"), (fault.File, fault.ObjectPath, fault.Field));
        // The message names the first holder of the key and where it is placed. Both instances are
        // called Pile, so the name alone would not tell them apart. The level was written as a
        // single line, hence the 1 at the end.
        Assert.Contains("save key \"first\" is already used by Pile (levels/test.level.json:1)", fault.Message);
    }
}
