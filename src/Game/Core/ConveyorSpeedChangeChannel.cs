using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>Announces a change of conveyor speed to the conveyors that listen.</summary>
public sealed class ConveyorSpeedChangeChannel : DataAsset
{
    public delegate void SpeeedChangeCallBack(float s);

    [NonSerializedState] public SpeeedChangeCallBack? OnSpeedChange;

    public void RaiseSpeedChange(float speed) => OnSpeedChange?.Invoke(speed);
}
