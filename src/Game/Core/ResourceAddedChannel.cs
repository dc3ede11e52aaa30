using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>Reports one piece delivered to the player, by resource type value.</summary>
public sealed class ResourceAddedChannel : DataAsset
{
    public delegate void ResourceAddedCallBack(int i);

    [NonSerializedState] public ResourceAddedCallBack? OnResourceAdded;

    public void RaiseObjectChange(int id) => OnResourceAdded?.Invoke(id);
}
