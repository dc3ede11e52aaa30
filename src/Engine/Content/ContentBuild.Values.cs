/*
 * Turns parsed JSON nodes into the typed values that content fields receive. TryConvert picks a
 * reader by the field's type, and the array, list and nested-data readers call back into it for
 * their parts, so nesting follows the JSON. A Site travels down with the value and carries the
 * range, the file rule and the place to report to. A reader that fails reports through Fault and
 * returns false, and its caller then assigns nothing. Reading a reference or an asset name can
 * create a template or asset through RequirePrototype or RequireAsset, which may queue more values
 * while the queue is being worked through.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Tideworks.Engine;

/// <summary>
/// Where a value being read belongs: its scope, the object or asset it is on, the component or asset
/// it sets, and the [ContentRange] of the field it is for, which every number of the value keeps to
/// (a scalar, each component of a vector, each element of an array or list), and its [ContentFile]
/// rule, which every string of the value keeps to.
/// </summary>
internal readonly record struct Site(Scope Scope, SceneObject? Obj, string? AssetName, object? Target = null,
    ContentRangeAttribute? Range = null, ContentFileAttribute? FileRule = null)
{
    /// <summary>This site for a value of <paramref name="field"/>, with the field's own rules.</summary>
    public Site For(FieldInfo field) => this with
    {
        Range = field.GetCustomAttribute<ContentRangeAttribute>(),
        FileRule = field.GetCustomAttribute<ContentFileAttribute>(),
    };
}

internal sealed partial class ContentBuild
{
    /// <summary>
    /// ReadReference cuts this off by its length and looks up the rest exactly as written, so
    /// "prefab:crate" asks for "crate" and a space after the colon would become part of the name.
    /// </summary>
    private const string PrefabPrefix = "prefab:";

    /// <summary>
    /// Converts a JSON value to <paramref name="type"/>. On failure reports why (with the line of the
    /// offending element) and returns false; the field then keeps its class default.
    /// </summary>
    private bool TryConvert(Type type, JNode v, in Site site, string label, out object? value)
    {
        value = null;
        if (v.Kind == JKind.Null)
        {
            // A true result with a null value makes the caller assign null, which differs from
            // leaving the class default. "int?" and class types accept null this way; a plain int
            // or Vector3 is reported.
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null) return true;
            Fault(site, v, label, $"null is not a {Names.Type(type)}");
            return false;
        }
        // A boxed T is what reflection expects when setting a Nullable field, so converting to the
        // underlying type is enough and its readers need no nullable case.
        if (Nullable.GetUnderlyingType(type) is { } underlying) return TryConvert(underlying, v, site, label, out value);

        if (type == typeof(string))
        {
            if (v.Kind != JKind.String) return Expected(site, v, label, "a string");
            // The rule comes from the field but is tested here per string, so in a string array
            // each path is checked and reported under its own index.
            if (site.FileRule is { } rule && !IsContentFile(v, rule, site, label)) return false;
            value = v.Text;
            return true;
        }
        if (type == typeof(bool))
        {
            if (v.Kind is JKind.True or JKind.False) { value = v.Kind == JKind.True; return true; }
            return Expected(site, v, label, "true or false");
        }
        if (type == typeof(float) || type == typeof(double)) return ReadReal(type, v, site, label, out value);
        if (IsInteger(type)) return ReadInteger(type, v, site, label, out value);
        if (type.IsEnum) return ReadEnum(type, v, site, label, out value);
        if (type == typeof(Vector2)) return ReadVector(type, 2, v, site, label, out value);
        if (type == typeof(Vector3)) return ReadVector(type, 3, v, site, label, out value);
        if (type == typeof(Vector4)) return ReadVector(type, 4, v, site, label, out value);
        if (type == typeof(Quaternion)) return ReadRotation(v, site, label, out value);
        if (type == typeof(Color)) return ReadColor(v, site, label, out value);
        if (type == typeof(LayerMask)) return ReadLayerMask(v, site, label, out value);
        // An interface type is taken to be one that a component implements and is looked up on the
        // referenced object. A field declared as IList<T> therefore expects a reference string,
        // while List<T> is a class and reaches the list reader below.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            return ReadReference(type, v, site, label, out value);
        if (typeof(DataAsset).IsAssignableFrom(type)) return ReadAsset(type, v, site, label, out value);
        // Arrays of arrays work because the element type comes back through TryConvert. A
        // rectangular array such as int[,] fails this test, is refused by IsPlainData too, and
        // ends at the fault below.
        if (type.IsArray && type.GetArrayRank() == 1) return ReadArray(type, v, site, label, out value);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(type, v, site, label, out value);
        // This test accepts almost any struct, so it has to come last; a type with its own JSON
        // form must be matched above or it would be read as an object with fields.
        if (IsPlainData(type)) return ReadPlainData(type, v, site, label, out value);

        Fault(site, v, label, $"fields of type {Names.Type(type)} cannot be set from content");
        return false;
    }

    /// <summary>
    /// The constant false lets a reader report and leave in one statement. A reader with an out
    /// value must have assigned it before calling this.
    /// </summary>
    private bool Expected(in Site site, JNode v, string label, string what)
    {
        Fault(site, v, label, $"expected {what}, got {v.Describe()}");
        return false;
    }

    /// <summary>A [ContentFile] path: inside the content folder, an existing file of an allowed kind.</summary>
    private bool IsContentFile(JNode v, ContentFileAttribute rule, in Site site, string label)
    {
        string path = v.Text!;
        if (path.Length == 0) return true; // no file named
        if (_lib.ResolveFile(path, out string why) is not { } full)
        {
            Fault(site, v, label, why);
            return false;
        }
        // An empty extension list allows any kind of file. The comparison is on the end of the
        // path and ignores case, so with ".png" allowed "ui/Logo.PNG" passes.
        if (rule.Extensions.Count > 0 && !rule.Extensions.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
        {
            Fault(site, v, label, $"\"{path}\" is not a {string.Join(" or ", rule.Extensions)} file");
            return false;
        }
        // Existence is tested after the kind, so a path with the wrong extension is reported as
        // that even when the file is missing as well.
        if (!File.Exists(full))
        {
            Fault(site, v, label, $"the file \"{path}\" does not exist in the content folder");
            return false;
        }
        return true;
    }

    // ---- numbers ----

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Decimal holds both long.MinValue and ulong.MaxValue exactly, which double would round. The
    /// last return stands for sbyte, so call this only with types that IsInteger accepts.
    /// </summary>
    private static (decimal Min, decimal Max) IntegerRange(Type t)
    {
        if (t == typeof(int)) return (int.MinValue, int.MaxValue);
        if (t == typeof(long)) return (long.MinValue, long.MaxValue);
        if (t == typeof(short)) return (short.MinValue, short.MaxValue);
        if (t == typeof(byte)) return (byte.MinValue, byte.MaxValue);
        if (t == typeof(uint)) return (uint.MinValue, uint.MaxValue);
        if (t == typeof(ulong)) return (ulong.MinValue, ulong.MaxValue);
        if (t == typeof(ushort)) return (ushort.MinValue, ushort.MaxValue);
        return (sbyte.MinValue, sbyte.MaxValue);
    }

    /// <summary>
    /// Works on the number's text as a decimal, so 64-bit values keep their last digits. For an
    /// int, "1e3" gives 1000 and "2.0" gives 2, while "2.5" is refused. ReadEnum and ReadLayerMask
    /// use it with long to read their raw numbers.
    /// </summary>
    private bool ReadInteger(Type type, JNode v, in Site site, string label, out object? value)
    {
        value = null;
        if (v.Kind != JKind.Number) return Expected(site, v, label, $"a whole number ({Names.Type(type)})");
        var (min, max) = IntegerRange(type);
        // A number too large for decimal itself fails to parse and lands in the same fault as one
        // outside the type. The bounds come before the whole-number test, so 300.5 for a byte is
        // reported as out of range.
        if (!decimal.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal d) || d < min || d > max)
        {
            Fault(site, v, label, $"{v.Text} is out of range for {Names.Type(type)} ({min} to {max})");
            return false;
        }
        if (d != decimal.Truncate(d)) return Expected(site, v, label, $"a whole number ({Names.Type(type)})");
        // The field's own range is inclusive at both ends and narrows the type's range tested
        // above.
        if (site.Range is { } r && ((double)d < r.Min || (double)d > r.Max)) return OutsideRange(site, v, label, r);
        // ChangeType boxes the exact integer type, which the caller's unboxing cast or a field's
        // SetValue needs; a boxed decimal would fit neither.
        value = Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>
    /// Both float and double are parsed as double, so the limits are tested on the wider value
    /// before any narrowing.
    /// </summary>
    private bool ReadReal(Type type, JNode v, in Site site, string label, out object? value)
    {
        value = null;
        if (v.Kind != JKind.Number) return Expected(site, v, label, $"a number ({Names.Type(type)})");
        double d = double.Parse(v.Text!, NumberStyles.Float, CultureInfo.InvariantCulture);
        double limit = type == typeof(float) ? float.MaxValue : double.MaxValue;
        // A literal such as 1e400 parses to infinity and is caught by the first test. For a float,
        // 1e39 is finite as a double but would become infinity in the cast below, so it is stopped
        // by the second.
        if (!double.IsFinite(d) || Math.Abs(d) > limit)
        {
            Fault(site, v, label, $"{v.Text} is out of range for {Names.Type(type)}");
            return false;
        }
        // A range on the field replaces the default limit, it does not add to it: a field whose
        // range goes beyond DefaultLimit may hold such numbers, and one without a range may not.
        if (site.Range is { } r)
        {
            if (d < r.Min || d > r.Max) return OutsideRange(site, v, label, r);
        }
        else if (Math.Abs(d) > ContentRangeAttribute.DefaultLimit)
        {
            Fault(site, v, label, $"{v.Text} is beyond ±{Show(ContentRangeAttribute.DefaultLimit)}, the bound of a number whose field gives no range of its own");
            return false;
        }
        // The cast to object keeps the two branches apart. Without it the conditional would widen
        // the float back to double, and the boxed double could be neither unboxed in ReadFloat nor
        // set on a float field.
        value = type == typeof(float) ? (object)(float)d : d;
        return true;
    }

    private bool OutsideRange(in Site site, JNode v, string label, ContentRangeAttribute r)
    {
        Fault(site, v, label, $"{v.Text} is outside the allowed range {Show(r.Min)} to {Show(r.Max)}");
        return false;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine, matching how
    /// numbers are written in JSON.
    /// </summary>
    private static string Show(double d) => d.ToString("G", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads one component of a vector, rotation or colour with ReadReal's rules, so the site's
    /// range applies to it; f is 0 when this returns false.
    /// </summary>
    private bool ReadFloat(JNode v, in Site site, string label, out float f)
    {
        f = 0;
        if (!ReadReal(typeof(float), v, site, label, out var o)) return false;
        f = (float)o!;
        return true;
    }

    // ---- enums ----

    private bool ReadEnum(Type type, JNode v, in Site site, string label, out object? value)
    {
        value = null;
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        var names = Enum.GetNames(type);
        string members = string.Join(", ", names);
        // Only a [Flags] enum may be given as an array or as several names in one string, such as
        // "A|B" or "A, B". For another enum the whole string must equal one member name, case and
        // spaces included, and an array falls to the last fault.
        if (v.Kind == JKind.String || (flags && v.IsArray))
        {
            var parts = new List<(string Name, JNode At)>();
            if (v.IsArray)
            {
                foreach (var item in v.Items)
                {
                    if (item.Kind != JKind.String) return Expected(site, item, label, $"a member name of {type.Name}");
                    parts.Add((item.Text!.Trim(), item));
                }
            }
            else if (flags) foreach (var s in v.Text!.Split('|', ',')) parts.Add((s.Trim(), v));
            else parts.Add((v.Text!, v));

            // Collects the named members by OR: names with the values 1 and 4 give 5. An empty
            // array names nothing and gives 0, but an empty string still yields one empty name,
            // which is reported unless it is a member.
            long bits = 0;
            // A wrong name does not end the loop, so one build reports each wrong name in the
            // list; the value is given up afterwards.
            bool ok = true;
            foreach (var (name, at) in parts)
            {
                int i = Array.IndexOf(names, name);
                if (i < 0)
                {
                    Fault(site, at, label, $"\"{name}\" is not a member of {type.Name}{Names.Suggest(name, names)} (members: {members})");
                    ok = false;
                    continue;
                }
                bits |= Convert.ToInt64(Enum.Parse(type, names[i]), CultureInfo.InvariantCulture);
            }
            if (!ok) return false;
            // ToObject boxes the bits as the enum type itself, whatever its underlying integer, so
            // the field accepts it.
            value = Enum.ToObject(type, bits);
            return true;
        }
        if (v.Kind == JKind.Number)
        {
            if (!ReadInteger(typeof(long), v, site, label, out var n)) return false;
            long raw = (long)n!;
            object candidate = Enum.ToObject(type, raw);
            bool valid;
            if (flags)
            {
                // For flags a number is valid when it uses no bit outside the members. With
                // members 1, 2 and 4 the union is 7: 5 passes, 8 leaves a bit over and is refused,
                // and 0 passes even without a member for it.
                long all = 0;
                foreach (var m in Enum.GetValues(type)) all |= Convert.ToInt64(m, CultureInfo.InvariantCulture);
                valid = (raw & ~all) == 0;
            }
            else valid = Enum.IsDefined(type, candidate);
            if (!valid)
            {
                Fault(site, v, label, $"{raw} is not a value of {type.Name} (members: {members})");
                return false;
            }
            value = candidate;
            return true;
        }
        return Expected(site, v, label, $"a member name of {type.Name} ({members})");
    }

    // ---- vectors, rotations, colours, layer masks ----

    private bool ReadNumbers(JNode v, int min, int max, in Site site, string label, string shape, out float[] values)
    {
        // The array is never null, even on failure, but an element that could not be read stays 0,
        // so callers may use it only when the result is true.
        values = Array.Empty<float>();
        if (!v.IsArray || v.Items.Count < min || v.Items.Count > max) return Expected(site, v, label, shape);
        values = new float[v.Items.Count];
        bool ok = true;
        // The &= operator does not short-circuit, so the elements after a bad one are read as well
        // and reported under labels such as "position[2]".
        for (int i = 0; i < values.Length; i++)
            ok &= ReadFloat(v.Items[i], site, $"{label}[{i}]", out values[i]);
        return ok;
    }

    /// <summary>
    /// The switches below treat anything but 2 and 3 as four components, so n must be 2, 3 or 4 and
    /// agree with type. The array must have exactly n numbers.
    /// </summary>
    private bool ReadVector(Type type, int n, JNode v, in Site site, string label, out object? value)
    {
        value = null;
        string shape = n switch { 2 => "[x, y]", 3 => "[x, y, z]", _ => "[x, y, z, w]" };
        if (!ReadNumbers(v, n, n, site, label, shape, out var f)) return false;
        value = n switch
        {
            2 => new Vector2(f[0], f[1]),
            3 => new Vector3(f[0], f[1], f[2]),
            _ => (object)new Vector4(f[0], f[1], f[2], f[3]),
        };
        return true;
    }

    /// <summary>
    /// The numbers are read as plain floats before Space.Euler turns them into a quaternion, so a
    /// [ContentRange] on the field limits the angles in degrees and not the quaternion's
    /// components.
    /// </summary>
    private bool ReadRotation(JNode v, in Site site, string label, out object? value)
    {
        value = null;
        if (!ReadNumbers(v, 3, 3, site, label, "euler angles in degrees [x, y, z]", out var f)) return false;
        value = Space.Euler(new Vector3(f[0], f[1], f[2]));
        return true;
    }

    private bool ReadColor(JNode v, in Site site, string label, out object? value)
    {
        value = null;
        if (v.Kind == JKind.String)
        {
            if (Color.TryParseHex(v.Text!, out var c)) { value = c; return true; }
            return Expected(site, v, label, "a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a]");
        }
        if (!ReadNumbers(v, 3, 4, site, label, "a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a]", out var f)) return false;
        // This holds on top of any range the field has. It stops at the first bad component, while
        // ReadNumbers reports each unreadable one.
        for (int i = 0; i < f.Length; i++)
        {
            if (f[i] is >= 0f and <= 1f) continue;
            Fault(site, v.Items[i], $"{label}[{i}]", $"colour components are 0 to 1, got {v.Items[i].Text}");
            return false;
        }
        // With three numbers alpha is 1, so [1, 0, 0] gives the same colour as [1, 0, 0, 1].
        value = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        return true;
    }

    private bool ReadLayerMask(JNode v, in Site site, string label, out object? value)
    {
        value = null;
        if (v.Kind == JKind.Number)
        {
            // Read as long so that the signed and the unsigned way of writing a 32-bit mask both
            // fit: -1 and 4294967295 are accepted alike.
            if (!ReadInteger(typeof(long), v, site, label, out var n)) return false;
            long raw = (long)n!;
            if (raw < int.MinValue || raw > uint.MaxValue)
            {
                Fault(site, v, label, $"{raw} is not a 32-bit layer mask");
                return false;
            }
            // The unchecked cast keeps the low 32 bits, so 4294967295 becomes -1, a mask with all
            // bits set.
            value = new LayerMask(unchecked((int)raw));
            return true;
        }
        // A single name is handled as an array of one. An empty array is valid and gives a mask of
        // 0.
        var items = v.IsArray ? v.Items : v.Kind == JKind.String ? new[] { v } : null;
        if (items is null) return Expected(site, v, label, "a layer name, an array of layer names or a mask number");
        int mask = 0;
        bool ok = true;
        foreach (var item in items)
        {
            if (item.Kind != JKind.String) { ok = Expected(site, item, label, "a layer name"); continue; }
            int index = _lib.LayerIndex(item.Text!);
            if (index < 0)
            {
                Fault(site, item, label, $"no layer is named \"{item.Text}\"{Names.Suggest(item.Text!, _lib.LayerNames.Values)}");
                ok = false;
                continue;
            }
            // Each layer sets the bit of its index: layers 0 and 3 give 1 | 8 = 9, and naming a
            // layer twice changes nothing.
            mask |= 1 << index;
        }
        if (ok) value = new LayerMask(mask);
        return ok;
    }

    // ---- references ----

    private bool ReadReference(Type type, JNode v, in Site site, string label, out object? value)
    {
        // Finds the object first, through a template or an id, and then narrows it to what the
        // field holds: the object itself, its transform, or a component of the field's type.
        value = null;
        const string shapes = "a reference \"@id\", \"@id/Child/Path\" or \"prefab:NAME\"";
        if (v.Kind != JKind.String) return Expected(site, v, label, shapes);
        string s = v.Text!;
        SceneObject? target;
        string shown;
        if (s.StartsWith(PrefabPrefix, StringComparison.Ordinal))
        {
            string name = s[PrefabPrefix.Length..];
            if (!_lib.Templates.ContainsKey(name))
            {
                Fault(site, v, label, $"no template named \"{name}\"{Names.Suggest(name, _lib.Templates.Keys)}");
                return false;
            }
            // The prototype is built once per build and kept, so two fields naming the same
            // template get the same object and not a copy each.
            target = RequirePrototype(name);
            if (target is null) return false; // the template's own faults are reported in its file
            shown = $"template \"{name}\"";
        }
        else if (s.StartsWith('@'))
        {
            target = ResolveObject(s, v, site, label);
            if (target is null) return false;
            shown = $"\"{s}\"";
        }
        else return Expected(site, v, label, shapes);

        if (type == typeof(SceneObject)) { value = target; return true; }
        if (type == typeof(Transform)) { value = target.Transform; return true; }
        // The type may be a base class or an interface here, since TryConvert sends both this way.
        var component = target.GetComponent(type);
        if (component is null)
        {
            Fault(site, v, label, $"{shown} ({PathOf(target)}) has no {type.Name} component");
            return false;
        }
        value = component;
        return true;
    }

    private SceneObject? ResolveObject(string s, JNode v, in Site site, string label)
    {
        var scope = site.Scope;
        if (scope.IsAsset)
        {
            Fault(site, v, label, $"an asset cannot refer to scene objects (\"{s}\"); use \"prefab:NAME\" for a template");
            return null;
        }
        string body = s[1..];
        SceneObject start;
        string path;
        if (body == "." || body.StartsWith("./", StringComparison.Ordinal))
        {
            if (scope.Root is null)
            {
                Fault(site, v, label, $"\"{s}\": \"@.\" names the root of a template and works only inside a template or a template instance's entries");
                return null;
            }
            start = scope.Root;
            // Both "." and "./" leave an empty path and so mean the root itself; "./Arm/Hand"
            // leaves "Arm/Hand".
            path = body.Length > 2 ? body[2..] : "";
        }
        else
        {
            int slash = body.IndexOf('/');
            string id = slash < 0 ? body : body[..slash];
            path = slash < 0 ? "" : body[(slash + 1)..];
            if (id.Length == 0)
            {
                Fault(site, v, label, $"\"{s}\" names no id");
                return null;
            }
            // Ids are filled in while the trees are built and references are read afterwards, so
            // an object written later in the same scope is found as well.
            if (!scope.Ids.TryGetValue(id, out var found))
            {
                Fault(site, v, label, $"dangling reference \"{s}\": no object with id \"{id}\" in {scope.What}{Names.Suggest(id, scope.Ids.Keys)}");
                return null;
            }
            start = found.Obj;
        }
        if (path.Length == 0) return start;
        var t = start.Transform.Find(path);
        if (t is null)
        {
            Fault(site, v, label, $"dangling reference \"{s}\": {PathOf(start)} has no object at \"{path}\"{Names.Suggest(path, ChildPaths(start))}");
            return null;
        }
        return t.SceneObject;
    }

    private bool ReadAsset(Type type, JNode v, in Site site, string label, out object? value)
    {
        value = null;
        if (v.Kind != JKind.String) return Expected(site, v, label, $"the name of a {type.Name} asset");
        string name = v.Text!;
        if (!_lib.Assets.ContainsKey(name))
        {
            // Suggestions come only from assets whose type would fit the field, so a near name of
            // the wrong type is not offered; entries with an unknown type are left out.
            var sameType = _lib.Assets.Values.Where(a => _lib.Registry.TryGetAssetType(a.Type, out var t) && type.IsAssignableFrom(t)).Select(a => a.Name);
            Fault(site, v, label, $"unknown asset \"{name}\"{Names.Suggest(name, sameType)}");
            return false;
        }
        // An asset gets its instance at once but may not have its field values yet. Only its
        // identity and type can be relied on here.
        var asset = RequireAsset(name);
        if (asset is null) return false; // its own fault is reported in its file
        if (!type.IsInstanceOfType(asset))
        {
            Fault(site, v, label, $"asset \"{name}\" is a {asset.GetType().Name}, not a {type.Name}");
            return false;
        }
        value = asset;
        return true;
    }

    // ---- collections and nested data ----

    private bool ReadArray(Type type, JNode v, in Site site, string label, out object? value)
    {
        value = null;
        var elementType = type.GetElementType()!;
        if (!v.IsArray) return Expected(site, v, label, $"an array of {Names.Type(elementType)}");
        // Failed elements leave gaps with the default value, but such an array is never handed
        // out: one bad element makes the whole value fail after the others have been tried and
        // reported.
        var array = Array.CreateInstance(elementType, v.Items.Count);
        bool ok = true;
        for (int i = 0; i < v.Items.Count; i++)
        {
            // The site is passed on unchanged, so the range and file rule of the array's field
            // apply to its elements.
            if (TryConvert(elementType, v.Items[i], site, $"{label}[{i}]", out var item)) array.SetValue(item, i);
            else ok = false;
        }
        if (ok) value = array;
        return ok;
    }

    private bool ReadList(Type type, JNode v, in Site site, string label, out object? value)
    {
        value = null;
        var elementType = type.GetGenericArguments()[0];
        if (!v.IsArray) return Expected(site, v, label, $"an array of {Names.Type(elementType)}");
        // The argument is the capacity, so the list starts empty and Add fills it in order. As
        // with arrays, the list is handed out only if no element failed.
        var list = (IList)Activator.CreateInstance(type, v.Items.Count)!;
        bool ok = true;
        for (int i = 0; i < v.Items.Count; i++)
        {
            if (TryConvert(elementType, v.Items[i], site, $"{label}[{i}]", out var item)) list.Add(item);
            else ok = false;
        }
        if (ok) value = list;
        return ok;
    }

    /// <summary>A class or struct of our own whose public (or [SerializeField]) fields content fills in.</summary>
    private static bool IsPlainData(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsByRef || t.IsArray || t.IsAbstract || t.IsInterface) return false;
        if (t == typeof(string) || t == typeof(object) || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(Transform)) return false;
        // Framework types are kept out even when they have a parameterless constructor. The dot in
        // the prefixes matters: a namespace such as "Systems" is not caught.
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal))) return false;
        if (t.ContainsGenericParameters) return false;
        // A struct can be created without a declared constructor; a class needs a public one
        // without parameters, because ReadPlainData and Assign create it through Activator.
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null;
    }

    private bool ReadPlainData(Type type, JNode v, in Site site, string label, out object? value)
    {
        value = null;
        if (!v.IsObject) return Expected(site, v, label, $"an object with the fields of {type.Name}");
        // Starting from a new instance means fields the JSON leaves out keep their defaults. A
        // struct is held boxed here, so SetValue below changes this box and not a copy.
        var instance = Activator.CreateInstance(type)!;
        bool ok = true;
        foreach (var p in v.Props)
        {
            string fieldLabel = $"{label}.{p.Key}";
            var f = FindField(type, p.Key, out string? why);
            if (f is null)
            {
                Fault(site.Scope, p.Line, site.Obj, site.AssetName, fieldLabel, why ?? UnknownField(type, p.Key, isComponent: false), site.Target);
                ok = false;
                continue;
            }
            // The nested field brings its own range and file rule, and having none clears the
            // outer ones: a range on the outer field does not reach the numbers inside.
            if (TryConvert(f.FieldType, p.Value, site.For(f), fieldLabel, out var fv)) f.SetValue(instance, fv);
            else ok = false;
        }
        // One bad or unknown field rejects the whole object, so the outer field keeps its default
        // and never holds a half-filled value.
        if (ok) value = instance;
        return ok;
    }
}
