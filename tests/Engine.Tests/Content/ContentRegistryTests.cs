/*
 * Checks which type names content may use. A new ContentRegistry already knows the engine's
 * components and assets; further types come in through Register or RegisterAssembly, and both
 * kinds are looked up by short type name. The scan tests need assemblies whose types are known
 * exactly, so Emitted generates them in memory.
 */
namespace Tideworks.Engine.Tests.Content;

public sealed class ContentRegistryTests
{
    [Theory]
    [InlineData("Rigidbody")]
    [InlineData("BoxCollider")]
    [InlineData("SphereCollider")]
    [InlineData("CapsuleCollider")]
    [InlineData("MeshCollider")]
    [InlineData("MeshRenderer")]
    [InlineData("SkinnedMeshRenderer")]
    [InlineData("ParticleEffect")]
    [InlineData("Joystick")]
    [InlineData("WaterSurface")]
    [InlineData("Animator")]
    [InlineData("Camera")]
    [InlineData("FollowCamera")]
    [InlineData("RectTransform")]
    [InlineData("UIGroup")]
    [InlineData("UIText")]
    [InlineData("UIImage")]
    public void A_new_registry_knows_the_engine_components(string name)
    {
        Assert.True(new ContentRegistry().TryGetComponentType(name, out var type));
        Assert.Equal(name, type.Name);
    }

    [Theory]
    [InlineData("Icon")]
    [InlineData("AnimatorController")]
    [InlineData("AnimationClip")]
    public void A_new_registry_knows_the_engine_assets(string name) =>
        Assert.True(new ContentRegistry().TryGetAssetType(name, out _));

    /// <summary>
    /// Both lookups must refuse each name. The last two rows are framework types, one written with
    /// its namespace: a type must not become reachable from content just because the runtime could
    /// find it.
    /// </summary>
    [Theory]
    [InlineData("Collider")]      // abstract
    [InlineData("Component")]
    [InlineData("Mover")]         // a game type nobody registered
    [InlineData("String")]
    [InlineData("System.IO.File")]
    public void Only_registered_concrete_types_can_be_named(string name)
    {
        var registry = new ContentRegistry();
        Assert.False(registry.TryGetComponentType(name, out _));
        Assert.False(registry.TryGetAssetType(name, out _));
    }

    [Fact]
    public void Registering_an_assembly_takes_its_concrete_components_and_assets_only()
    {
        // Each tuple holds full type name, base type, whether it is abstract and whether it has a
        // parameterless constructor. Crane and Ledger qualify; each of the other three breaks one
        // rule.
        var asm = Emitted.Assembly("LoaderScan",
            ("Scan.Crane", typeof(Component), false, true),
            ("Scan.Ledger", typeof(DataAsset), false, true),
            ("Scan.Part", typeof(Component), true, true),
            ("Scan.Picky", typeof(Component), false, false),
            ("Scan.Note", typeof(object), false, true));
        var registry = new ContentRegistry().RegisterAssembly(asm);
        // The namespace is dropped: Scan.Crane is found as "Crane".
        Assert.True(registry.TryGetComponentType("Crane", out var crane));
        Assert.Equal(asm.GetType("Scan.Crane"), crane);
        Assert.True(registry.TryGetAssetType("Ledger", out _));
        Assert.False(registry.TryGetComponentType("Part", out _));   // abstract
        Assert.False(registry.TryGetComponentType("Picky", out _));  // no parameterless constructor
        Assert.False(registry.TryGetComponentType("Note", out _));   // neither component nor asset
        Assert.False(registry.TryGetAssetType("Note", out _));
        // Scanning an assembly adds to the engine's types and does not replace them.
        Assert.True(registry.TryGetComponentType("Rigidbody", out _));
    }

    [Fact]
    public void Registration_refuses_what_content_could_not_create_or_could_not_tell_apart()
    {
        var registry = new ContentRegistry();
        // Naming an unsuitable type directly throws, whereas a scan passes over such types
        // silently.
        Assert.Throws<ArgumentException>(() => registry.Register(typeof(Collider)));
        Assert.Throws<ArgumentException>(() => registry.Register<Step>());
        // The namespace differs, but content writes only the short name, so two types called
        // Joystick could not be told apart.
        var clash = Emitted.Assembly("LoaderClash", ("Elsewhere.Joystick", typeof(Component), false, true));
        var ex = Assert.Throws<ArgumentException>(() => registry.RegisterAssembly(clash));
        Assert.Contains("\"Joystick\"", ex.Message);
        // Registering the same type again is not a clash.
        registry.Register<Mover>().Register<Mover>();
        Assert.True(registry.TryGetComponentType("Mover", out _));
    }
}

/// <summary>Builds throwaway assemblies of empty types, so registry scans see exactly what a test puts there.</summary>
internal static class Emitted
{
    /// <summary>
    /// Defines one public type per tuple, each with a single constructor that does nothing but call
    /// its base.
    /// </summary>
    public static System.Reflection.Assembly Assembly(string name, params (string Type, Type Base, bool Abstract, bool DefaultConstructor)[] types)
    {
        var asm = System.Reflection.Emit.AssemblyBuilder.DefineDynamicAssembly(new System.Reflection.AssemblyName(name), System.Reflection.Emit.AssemblyBuilderAccess.Run);
        var module = asm.DefineDynamicModule(name);
        foreach (var (typeName, baseType, isAbstract, defaultCtor) in types)
        {
            var attrs = System.Reflection.TypeAttributes.Public | (isAbstract ? System.Reflection.TypeAttributes.Abstract : System.Reflection.TypeAttributes.Sealed);
            var tb = module.DefineType(typeName, attrs, baseType);
            // Non-public constructors are included because C# gives an abstract class a protected
            // one by default, which a public-only search would miss.
            var baseCtor = baseType.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)!;
            // Once a constructor is defined, the builder adds no default one, so a type with only
            // an int constructor has no parameterless one. The argument itself is not used.
            var args = defaultCtor ? Type.EmptyTypes : new[] { typeof(int) };
            var ctor = tb.DefineConstructor(System.Reflection.MethodAttributes.Public, System.Reflection.CallingConventions.Standard, args);
            var il = ctor.GetILGenerator();
            // These three instructions equal an empty C# constructor: load this, call the base
            // constructor, return.
            il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
            il.Emit(System.Reflection.Emit.OpCodes.Call, baseCtor);
            il.Emit(System.Reflection.Emit.OpCodes.Ret);
            // A type has to be completed here before the assembly can hand it out for use.
            tb.CreateType();
        }
        return asm;
    }
}
