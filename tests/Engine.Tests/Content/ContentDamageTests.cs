/*
 * Damages sound JSON content at random and checks that nothing but ContentException escapes
 * validating, loading or building it. Damage spoils one text, either by overwriting bytes or by
 * swapping a value for an entry of Hostile. The theory writes the four sound Files to a temporary
 * folder, overwrites one with the damaged bytes, then validates, loads and builds the first scene.
 * A separate fact shows that the undamaged set has no faults, without which the theory would prove
 * little.
 */
using System.Text;

namespace Tideworks.Engine.Tests.Content;

/// <summary>
/// Content damaged at random (a value swapped for a hostile one, bytes flipped): whatever the damage,
/// loading and validating report faults and never throw anything else.
/// </summary>
public sealed class ContentDamageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the rounds of one case share
    /// this folder and other cases get their own.
    /// </summary>
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The files refer to one another, so damage in one can surface while another is used. The
    /// position in the array is the theory's fileIndex and part of its seed.
    /// </summary>
    private static readonly (string File, string Text)[] Files =
    {
        ("build.json", """{ "scenes": ["levels/a.level.json"], "layers": { "20": "Ground" }, "noCollision": [["Ground", "Default"]] }"""),
        ("levels/a.level.json", """
            { "name": "A", "seed": 7, "objects": [
              { "id": "joy", "name": "Joy", "components": [ { "type": "Joystick" } ] },
              { "id": "p", "name": "P", "layer": "Ground", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [1, 1, 1],
                "components": [
                  { "type": "Mover", "speed": 3, "count": 2, "joystick": "@joy", "target": "@p/Stick", "spawn": "prefab:crate",
                    "data": "Box", "mask": ["Ground"], "steps": [ { "name": "a", "duration": 0.5, "weight": 2 } ], "color": [0.1, 0.2, 0.3, 1] },
                  { "type": "Gauge", "size": [1, 2, 3], "counts": [1, 2], "beltSpeed": -4, "weights": [0.5] },
                  { "type": "BoxCollider", "size": [1, 1, 1] }, { "type": "Rigidbody", "mass": 2 } ],
                "children": [ { "name": "Stick" } ] },
              { "template": "crate", "id": "c", "position": [4, 0, 0], "set": { "Mover.speed": 9, "Lid:active": false, "Lid:MeshRenderer.color": "#ff0000" } }
            ] }
            """),
        ("templates/crate.json", """
            { "name": "Crate", "components": [ { "type": "Mover", "friend": "@.", "target": "@./Lid" }, { "type": "Stacker", "column": 2, "saveKey": "k" } ],
              "children": [ { "name": "Lid", "components": [ { "type": "MeshRenderer", "shape": "Box", "size": [1, 0.1, 1] } ] } ] }
            """),
        ("assets/a.json", """
            { "assets": [ { "type": "CrateData", "name": "Box", "worth": 3, "icon": "BoxIcon", "prefab": "prefab:crate", "tint": "#102030" },
                          { "type": "Icon", "name": "BoxIcon", "glyph": "box", "color": [1, 1, 1] } ] }
            """),
    };

    /// <summary>
    /// Raw JSON fragments, so string entries carry their own quotes. 1e39 is beyond float, 1e400
    /// beyond double.
    /// </summary>
    private static readonly string[] Hostile =
    {
        "-1", "0", "1e39", "-3e38", "1e400", "99999999999999999999", "4.5", "null", "true", "\"\"", "\"\\ud800\"", "\"\\udc00x\"",
        "[]", "{}", "[1e30, 1e30, 1e30]", "[-1, -1, -1]", "[1, 2]", "\"@nowhere\"", "\"@.\"", "\"prefab:nothing\"", "\"../../etc/passwd\"",
        "\"/etc/passwd\"", "\"#zz\"", "[[[[[[]]]]]]", "{ \"type\": \"Mover\" }", "\"Ground|Default\"",
    };

    /// <summary>Replaces the value after a ':' or '[' at a random place with a hostile one, or flips a few bytes.</summary>
    private static byte[] Damage(string text, Random random)
    {
        // One call in four, on average, overwrites bytes instead. The result may not be valid
        // UTF-8, so the method returns bytes and not a string.
        if (random.Next(4) == 0)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            for (int i = random.Next(1, 4); i > 0; i--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            return bytes;
        }
        int at = text.IndexOfAny(new[] { ':', '[', ',' }, random.Next(text.Length));
        // A random start behind the last separator finds nothing, so the first colon is used.
        if (at < 0) at = text.IndexOf(':');
        int end = at + 1, depth = 0;
        // Finds the end of the value. In "position": [1, 2, 3] a start at the colon skips the
        // inner commas and replaces the whole array, while a start at the bracket stops at the
        // first comma and replaces the 1. Quotes are not tracked, so a cut can fall inside a
        // string.
        for (; end < text.Length; end++)
        {
            char c = text[end];
            if (c is '[' or '{') depth++;
            else if (c is ']' or '}')
            {
                if (depth == 0) break;
                if (--depth == 0) { end++; break; }
            }
            else if (c == ',' && depth == 0) break;
        }
        return Encoding.UTF8.GetBytes(text[..(at + 1)] + " " + Hostile[random.Next(Hostile.Length)] + " " + text[end..]);
    }

    [Fact]
    public void Undamaged_the_folder_is_sound()
    {
        foreach (var (file, text) in Files) _content.With(file, text);
        Assert.Empty(ContentLibrary.ValidateFolder(_content.Root, Kit.Registry()));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Any_damage_ends_in_faults_never_in_another_exception(int fileIndex)
    {
        // The fixed seed makes a failing round repeatable.
        var random = new Random(1000 + fileIndex);
        for (int round = 0; round < 150; round++)
        {
            // Rewrites the whole set, so damage does not pile up from round to round.
            foreach (var (file, text) in Files) _content.With(file, text);
            var (damaged, original) = Files[fileIndex];
            var bytes = Damage(original, random);
            _content.WithBytes(damaged, bytes);
            string shown = Encoding.UTF8.GetString(bytes);
            try
            {
                // The returned faults do not matter here, only what is thrown.
                ContentLibrary.ValidateFolder(_content.Root, Kit.Registry());
                var lib = ContentLibrary.Load(_content.Root, Kit.Registry());
                try { lib.BuildScene(0, new EngineServices()).Unload(); }
                catch (ContentException) { }
            }
            catch (ContentException) { }
            catch (Exception ex)
            {
                Assert.Fail($"round {round}, {damaged} damaged to:\n{shown}\nthrew {ex}");
            }
        }
    }
}
