/*
 * Carries a float speed from RaiseSpeedChange to the handlers in OnSpeedChange; the base class
 * reads that field through CallBack.
 */
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>Announces a change of conveyor speed to the conveyors that listen.</summary>
public sealed class ConveyorSpeedChangeChannel : EventChannel<ConveyorSpeedChangeChannel.SpeeedChangeCallBack, float>
{
    public delegate void SpeeedChangeCallBack(float s);

    [NonSerializedState] public SpeeedChangeCallBack? OnSpeedChange;

    protected override SpeeedChangeCallBack? CallBack => OnSpeedChange;
    /// <summary>
    /// Runs the handlers in turn; an exception in one keeps the later ones from running.
    /// </summary>
    protected override void Invoke(SpeeedChangeCallBack callBack, float value) => callBack(value);

    public void RaiseSpeedChange(float speed) => Raise(speed);
}
