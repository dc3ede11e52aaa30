/*
 * Passes a bought upgrade's type to subscribers such as MovementController, which applies it to
 * the tool or speed.
 */
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>Announces a player upgrade.</summary>
public sealed class UpgradeUpdateChannel : EventChannel<UpgradeUpdateChannel.UpgradeUpdateCallBack, UpgradeData.UPGRADETYPE>
{
    public delegate void UpgradeUpdateCallBack(UpgradeData.UPGRADETYPE type);

    /// <summary>
    /// Null while nobody subscribes; MovementController.UpgradeStick invokes this field directly,
    /// bypassing RaiseObjectChange, so logic added there would miss that path.
    /// </summary>
    [NonSerializedState] public UpgradeUpdateCallBack? OnUpgradeUpdate;

    protected override UpgradeUpdateCallBack? CallBack => OnUpgradeUpdate;
    protected override void Invoke(UpgradeUpdateCallBack callBack, UpgradeData.UPGRADETYPE value) => callBack(value);

    public void RaiseObjectChange(UpgradeData.UPGRADETYPE type) => Raise(type);
}
