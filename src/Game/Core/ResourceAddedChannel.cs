using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>Reports one piece delivered to the player, by resource type value.</summary>
public sealed class ResourceAddedChannel : EventChannel<ResourceAddedChannel.ResourceAddedCallBack, int>
{
    public delegate void ResourceAddedCallBack(int i);

    [NonSerializedState] public ResourceAddedCallBack? OnResourceAdded;

    protected override ResourceAddedCallBack? CallBack => OnResourceAdded;
    protected override void Invoke(ResourceAddedCallBack callBack, int value) => callBack(value);

    public void RaiseObjectChange(int id) => Raise(id);
}
