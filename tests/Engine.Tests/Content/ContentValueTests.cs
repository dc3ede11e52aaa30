/*
 * Checks how JSON values in content become C# field values. Build wraps the given field text in a
 * tiny level, loads it and returns the finished Mover. The theory takes field name, raw JSON and
 * expected text from Values, reads the field back by reflection and compares it as text, mostly
 * through Show. The other tests use Build directly for private fields, nested data and defaults.
 */
using System.Globalization;
using System.Numerics;

namespace Tideworks.Engine.Tests.Content;

public sealed class ContentValueTests
{
    /// <summary>Builds one Mover with the given field JSON (plus a Joystick object "joy") and returns it.</summary>
    private static Mover Build(string fields)
    {
        // The content is disposed when the method returns, while tests go on using the Mover, so
        // they rely on nothing being read from it later.
        using var content = new TempContent();
        content.With("build.json", """{ "scenes": ["levels/v.level.json"], "layers": { "23": "LoaderWater" } }""")
            .With("assets/a.json", """{ "assets": [ { "type": "CrateData", "name": "One", "worth": 1 }, { "type": "CrateData", "name": "Two", "worth": 2 } ] }""")
            .With("levels/v.level.json", "{ \"name\": \"V\", \"objects\": [ { \"id\": \"joy\", \"name\": \"Joy\", \"components\": [ { \"type\": \"Joystick\" }, { \"type\": \"SphereCollider\" } ] },\n"
                + "{ \"name\": \"M\", \"components\": [ { \"type\": \"Mover\", " + fields + " } ] } ] }");
        return content.Load().BuildScene(0, new EngineServices()).Roots[1].GetComponent<Mover>()!;
    }

    /// <summary>
    /// Gives text that does not depend on the machine's culture. Quaternions and colours are
    /// rounded to hide float noise: 0x80 / 255 = 0.50196 shows as 0.502. Strings are kept out of
    /// the sequence arm, or "ab" would show as "[a;b]". Enums reach the last arm and show their
    /// names, with combined flags separated by commas.
    /// </summary>
    private static string Show(object? v) => v switch
    {
        null => "null",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        Quaternion q => $"{MathF.Round(q.X, 4)},{MathF.Round(q.Y, 4)},{MathF.Round(q.Z, 4)},{MathF.Round(q.W, 4)}",
        Color c => $"{MathF.Round(c.R, 3)},{MathF.Round(c.G, 3)},{MathF.Round(c.B, 3)},{MathF.Round(c.A, 3)}",
        LayerMask m => m.Value.ToString(CultureInfo.InvariantCulture),
        System.Collections.IEnumerable e and not string => "[" + string.Join(";", e.Cast<object?>().Select(Show)) + "]",
        Component c => $"{c.GetType().Name}@{c.SceneObject.Name}",
        DataAsset a => a.AssetName,
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// Some expected values are worked out. LoaderWater is layer 23, so its mask is 1 &lt;&lt; 23 =
    /// 8388608. Default with UI is 33 = 1 + 32, bits 0 and 5. A turn of 90 degrees uses the half
    /// angle, and the sine and cosine of 45 degrees are both 0.7071. A colour without alpha gets 1.
    /// </summary>
    public static TheoryData<string, string, string> Values() => new()
    {
        { "speed", "2.5", "2.5" },
        { "speed", "-3", "-3" },
        { "speed", "1e3", "1000" },
        { "precise", "0.1", "0.1" },
        { "count", "-2147483648", "-2147483648" },
        { "count", "4.0", "4" },
        { "small", "255", "255" },
        { "loud", "true", "True" },
        { "label", "\"a \\\"quoted\\\" label\"", "a \"quoted\" label" },
        { "maybe", "null", "null" },
        { "maybe", "5", "5" },
        { "flavour", "\"Sweet\"", "Sweet" },
        { "flavour", "1", "Salty" },
        { "constraints", "\"FreezePositionY | FreezeRotation\"", "FreezePositionY, FreezeRotation" },
        { "constraints", "[\"FreezePositionX\", \"FreezePositionZ\"]", "FreezePositionX, FreezePositionZ" },
        { "constraints", "9", "FreezePositionX, FreezeRotationX" },
        { "v2", "[1, 2]", "<1, 2>" },
        { "v3", "[1, -2, 3.5]", "<1, -2, 3.5>" },
        { "v4", "[1, 2, 3, 4]", "<1, 2, 3, 4>" },
        { "turn", "[0, 90, 0]", "0,0.7071,0,0.7071" },
        { "turn", "[90, 0, 0]", "0.7071,0,0,0.7071" },
        { "color", "\"#ff8000\"", "1,0.502,0,1" },
        { "color", "\"#00000080\"", "0,0,0,0.502" },
        { "color", "[0.5, 0.25, 1]", "0.5,0.25,1,1" },
        { "color", "[0.5, 0.25, 1, 0]", "0.5,0.25,1,0" },
        { "mask", "\"LoaderWater\"", "8388608" },
        { "mask", "[\"Default\", \"UI\"]", "33" },
        { "mask", "-1", "-1" },
        { "numbers", "[3, 1, 2]", "[3;1;2]" },
        { "numbers", "[]", "[]" },
        { "words", "[\"a\", \"b\"]", "[a;b]" },
        { "joystick", "\"@joy\"", "Joystick@Joy" },
        { "hull", "\"@joy\"", "SphereCollider@Joy" },
        { "data", "\"Two\"", "Two" },
        { "data", "null", "null" },
        { "crates", "[\"Two\", \"One\", \"Two\"]", "[Two;One;Two]" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Content_values_convert_to_the_field_type(string field, string json, string expected)
    {
        var mover = Build($"\"{field}\": {json}");
        // GetField with only a name finds public fields, so the private one is tested separately
        // below.
        var value = typeof(Mover).GetField(field)!.GetValue(mover);
        string shown = value is Vector2 or Vector3 or Vector4 ? value.ToString()! : Show(value);
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void Serialized_private_fields_and_nested_data_are_set()
    {
        var mover = Build("""
            "hidden": 7, "span": { "from": 1, "to": 2 },
            "single": { "name": "jump", "at": "@joy", "weight": 5 },
            "steps": [ { "name": "a", "flavour": "Sweet" }, { "duration": 0.25 } ]
            """);
        Assert.Equal(7, mover.Hidden);
        Assert.Equal((1, 2), (mover.span.from, mover.span.to));
        Assert.Equal(("jump", 1f, 5), (mover.single!.name, mover.single.duration, mover.single.weight));
        Assert.Equal("Joy", mover.single.at!.Name);
        // Each entry fills its own gaps: the first gives no duration and gets 1, the second gives
        // no name or flavour and gets an empty name and Plain.
        Assert.Equal(new[] { ("a", 1f, Flavour.Sweet), ("", 0.25f, Flavour.Plain) }, mover.steps.Select(s => (s.name, s.duration, s.flavour)));
    }

    [Fact]
    public void A_field_left_out_keeps_its_class_default()
    {
        // Only speed is written. Fields that content leaves out must not be cleared: a zeroed turn
        // would be (0, 0, 0, 0) and not Identity.
        var mover = Build("\"speed\": 1");
        Assert.Equal(1, mover.spacing);
        Assert.Equal(Quaternion.Identity, mover.turn);
        Assert.Empty(mover.words);
    }
}
