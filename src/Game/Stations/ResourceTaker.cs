using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// Base of every station the player pays resources into: what has been paid and what is required,
/// per resource type, the test whether a type is still needed, the booking of a payment and the
/// completion test, after which the station acts (<see cref="DoTheThing"/>).
/// </summary>
public class ResourceTaker : Component
{
    /// <summary>One slot per resource type; slot i holds the cost widget of type i or is empty.</summary>
    [NonSerializedState] public ResourceUI?[] UIGroups = new ResourceUI?[ResourceData.TypeCount];
    /// <summary>Amount paid so far, per type.</summary>
    [NonSerializedState] public int[] currentUpgradeCosts = new int[ResourceData.TypeCount];
    /// <summary>Amount required, per type (the current cost set).</summary>
    public int[] UpgradeCosts = new int[ResourceData.TypeCount];
    /// <summary>Where pieces paid by carried delivery end their flight.</summary>
    public Transform? ResourceTargetPoint;

    public virtual void InitializeUI() { }

    public virtual void UpdateUI() { }

    /// <summary>How many units of type <paramref name="id"/> are still needed; −1 when none are.</summary>
    public virtual int CheckIfThisResourceNecessary(int id)
    {
        int left = UpgradeCosts[id] - currentUpgradeCosts[id];
        return left > 0 ? left : -1;
    }

    /// <summary>Books <paramref name="division"/> units of type <paramref name="id"/>; true when this settled the whole station.</summary>
    public virtual bool AddResourceToCost(int id, int division)
    {
        currentUpgradeCosts[id] += division;
        UpdateUI();
        return UpgradeCosts[id] == currentUpgradeCosts[id] && CheckAll();
    }

    /// <summary>True, after running <see cref="DoTheThing"/>, when no type is still needed.</summary>
    public virtual bool CheckAll()
    {
        for (int i = 0; i < ResourceData.TypeCount; i++)
        {
            if (UpgradeCosts[i] - currentUpgradeCosts[i] >= 1) return false;
        }
        DoTheThing();
        return true;
    }

    /// <summary>The station's action on completion.</summary>
    public virtual void DoTheThing() { }
}
