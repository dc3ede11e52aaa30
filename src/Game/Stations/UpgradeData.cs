using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>One upgrade on sale at an upgrade station: its type, save key, cost set and icon.</summary>
public sealed class UpgradeData : DataAsset, IContentCheck
{
    /// <summary>Player upgrade types, in the order an upgrade station sells them.</summary>
    public enum UPGRADETYPE : int
    {
        STICK1 = 0,
        SPEED1 = 1,
        STICK2 = 2,
        SPEED2 = 3,
        STICK3 = 4,
        SPEED3 = 5,
    }

    [SerializeField] private UPGRADETYPE upgradeType = UPGRADETYPE.STICK1;
    [SerializeField] private string description = "";
    [SerializeField] private int[] upgradeCosts = new int[ResourceData.TypeCount];
    [SerializeField] private Icon? upgradeIcon;

    public UPGRADETYPE UpgradeType => upgradeType;
    /// <summary>The preference key of this upgrade's bought flag.</summary>
    public string Description => description;
    public int[] UpgradeCosts => upgradeCosts;
    public Icon? UpgradeIcon => upgradeIcon;

    /// <summary>Builds an asset in code (tests and tools); content sets the fields through the loader.</summary>
    public static UpgradeData Create(UPGRADETYPE type, string description, int[] costs, Icon? icon = null, string? name = null) =>
        new()
        {
            AssetName = name ?? description,
            upgradeType = type,
            description = description,
            upgradeCosts = costs,
            upgradeIcon = icon,
        };

    public void CheckContent(ContentCheck check)
    {
        if (string.IsNullOrEmpty(description)) check.Fail(nameof(description), "the upgrade has no description, which is the key its bought flag is saved under");
        CostSets.Check(check, nameof(upgradeCosts), upgradeCosts);
    }
}
