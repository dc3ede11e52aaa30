using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// Describes one resource type: its icon, the piece spawned for it, the production time a
/// factory takes for it and its money value. <see cref="GameManager.ResourceDatas"/> lists one
/// per type, entry i for the type with value i.
/// </summary>
public sealed class ResourceData : DataAsset
{
    /// <summary>Resource types. The value indexes every per-type array; the member name is the save key of the carried count.</summary>
    public enum RESORCETYPE : int
    {
        BOXRESOURCE = 0,
        PYRAMIDRESOURCE = 1,
        SPHERERESOURCE = 2,
        BOXPRODUCT = 3,
        PYRAMIDPRODUCT = 4,
        SPHEREPRODUCT = 5,
        NumberOfTypes = 6,
    }

    /// <summary>Types 0 to 2 are raw resources; 3 to 5 are products.</summary>
    public const int RawTypeCount = 3;
    public const int TypeCount = (int)RESORCETYPE.NumberOfTypes;

    [SerializeField] private RESORCETYPE resourceType;
    [SerializeField] private Icon? resourceIcon;
    [SerializeField] private SceneObject? resourcePrefab;
    [SerializeField, ContentRange(0, 1e4)] private float productionTime;
    [SerializeField, ContentRange(0, int.MaxValue)] private int sellValue;

    public RESORCETYPE ResourceType => resourceType;
    public Icon? ResourceIcon => resourceIcon;
    public SceneObject? ResourcePrefab => resourcePrefab;
    public float ProductionTime => productionTime;
    public int MoneyValue => sellValue;

    /// <summary>Builds an asset in code (tests and tools); content sets the fields through the loader.</summary>
    public static ResourceData Create(RESORCETYPE type, Icon? icon = null, SceneObject? prefab = null,
        float productionTime = 0f, int sellValue = 0, string? name = null) =>
        new()
        {
            AssetName = name ?? type.ToString(),
            resourceType = type,
            resourceIcon = icon,
            resourcePrefab = prefab,
            productionTime = productionTime,
            sellValue = sellValue,
        };

    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[TypeCount + 1];
        for (int i = 0; i < names.Length; i++) names[i] = ((RESORCETYPE)i).ToString();
        return names;
    }

    /// <summary>
    /// The name of a type value: its member name, or its decimal digits when no member has it.
    /// It is the preference key of the carried count of that type.
    /// </summary>
    public static string TypeName(int type) =>
        (uint)type < (uint)Names.Length ? Names[type] : type.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string TypeName(RESORCETYPE type) => TypeName((int)type);
}
