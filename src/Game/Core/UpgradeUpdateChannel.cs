using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>Announces a player upgrade.</summary>
public sealed class UpgradeUpdateChannel : DataAsset
{
    public delegate void UpgradeUpdateCallBack(UpgradeData.UPGRADETYPE type);

    [NonSerializedState] public UpgradeUpdateCallBack? OnUpgradeUpdate;

    public void RaiseObjectChange(UpgradeData.UPGRADETYPE type) => OnUpgradeUpdate?.Invoke(type);
}
