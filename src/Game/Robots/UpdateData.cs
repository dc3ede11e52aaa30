using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>One robot on sale at a robot station: a text, its cost set and an icon.</summary>
public sealed class UpdateData : DataAsset, IContentCheck
{
    [SerializeField] private string description = "";
    [SerializeField] private int[] upgradeCosts = new int[ResourceData.TypeCount];
    [SerializeField] private Icon? upgradeIcon;

    /// <summary>A text of the purchase; nothing reads it.</summary>
    public string Description => description;
    /// <summary>The purchase's cost set, indexed by resource type.</summary>
    public int[] UpgradeCosts => upgradeCosts;
    /// <summary>An icon of the purchase; nothing reads it.</summary>
    public Icon? UpgradeIcon => upgradeIcon;

    /// <summary>Builds an asset in code (tests and tools); content sets the fields through the loader.</summary>
    public static UpdateData Create(int[] costs, string description = "", Icon? icon = null, string? name = null) =>
        new()
        {
            AssetName = name ?? (description.Length > 0 ? description : "Robot"),
            description = description,
            upgradeCosts = costs,
            upgradeIcon = icon,
        };

    public void CheckContent(ContentCheck check)
    {
        if (upgradeCosts is null || upgradeCosts.Length > ResourceData.TypeCount)
            check.Fail("upgradeCosts", $"a cost set has at most {ResourceData.TypeCount} entries, one per resource type");
        else
            for (int i = 0; i < upgradeCosts.Length; i++)
                if (upgradeCosts[i] < 0) check.Fail("upgradeCosts", $"cost {upgradeCosts[i]} of type {ResourceData.TypeName(i)} must be 0 or more");
    }
}
