using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>Counts its raises and passes the count modulo 3 to its listeners.</summary>
public sealed class ObjectChangeChannel : EventChannel<ObjectChangeChannel.ObjectChangeCallBack, int>
{
    public delegate void ObjectChangeCallBack(int i);

    [NonSerializedState] public ObjectChangeCallBack? OnObjectChange;

    // Raises since the asset was loaded; advances even when nobody listens.
    private int i;

    internal int RaiseCount => i;

    protected override ObjectChangeCallBack? CallBack => OnObjectChange;
    protected override void Invoke(ObjectChangeCallBack callBack, int value) => callBack(value);

    public void RaiseObjectChange()
    {
        i++;
        Raise(i % 3);
    }
}
