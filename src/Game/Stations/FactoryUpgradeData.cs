using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>One upgrade on sale at a factory upgrader: which factory operation it calls, a text, its cost set and icon.</summary>
public sealed class FactoryUpgradeData : DataAsset, IContentCheck
{
    /// <summary>Factory upgrade types: a faster factory or a larger load.</summary>
    public enum FACTORYUPGRADETYPE : int
    {
        SPEED1 = 0,
        LOAD1 = 1,
        SPEED2 = 2,
        LOAD2 = 3,
    }

    [SerializeField] private FACTORYUPGRADETYPE upgradeType = FACTORYUPGRADETYPE.SPEED1;
    [SerializeField] private string description = "";
    [SerializeField] private int[] upgradeCosts = new int[ResourceData.TypeCount];
    [SerializeField] private Icon? upgradeIcon;

    public FACTORYUPGRADETYPE UpgradeType => upgradeType;
    /// <summary>A text of the upgrade; nothing reads it.</summary>
    public string Description => description;
    public int[] UpgradeCosts => upgradeCosts;
    public Icon? UpgradeIcon => upgradeIcon;

    /// <summary>Builds an asset in code (tests and tools); content sets the fields through the loader.</summary>
    public static FactoryUpgradeData Create(FACTORYUPGRADETYPE type, int[] costs, Icon? icon = null, string description = "", string? name = null) =>
        new()
        {
            AssetName = name ?? type.ToString(),
            upgradeType = type,
            description = description,
            upgradeCosts = costs,
            upgradeIcon = icon,
        };

    public void CheckContent(ContentCheck check) => CostSets.Check(check, nameof(upgradeCosts), upgradeCosts);
}
