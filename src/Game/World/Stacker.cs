using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>Lays out the few pieces on a factory arm's tray in one flat layer, <see cref="Row"/> to a row.</summary>
public sealed class Stacker : Component, IContentCheck
{
    /// <summary>Pieces per row, along local z.</summary>
    public int Row = 2;
    [NonSerializedState] public int currentColumn;
    [NonSerializedState] public int currentRow = 1;
    /// <summary>The pieces laid out so far, in order.</summary>
    [NonSerializedState] public List<SceneObject> StackedResources = new();
    /// <summary>Kept for the layout's authors; the placement reads only <see cref="Row"/>.</summary>
    public int Column = 2;
    public Transform? StackPos;

    /// <summary>Adds <paramref name="resource"/> to the layout and returns its local position.</summary>
    public Vector3 GetStackPosition(SceneObject resource)
    {
        int n = StackedResources.Count;
        currentColumn = n % Row + 1;
        currentRow = n / Row + 1;
        StackedResources.Add(resource);
        return new Vector3(currentRow * 0.5f, 0f, currentColumn * 0.5f);
    }

    /// <summary>Takes the last piece off the layout and returns its transform (null when empty).</summary>
    public Transform? GiveLastOnStack()
    {
        if (StackedResources.Count == 0) return null;
        var last = StackedResources[^1];
        StackedResources.RemoveAt(StackedResources.Count - 1);
        return last.Transform;
    }

    public void CheckContent(ContentCheck check)
    {
        if (Row < 1) check.Fail(nameof(Row), $"a tray needs at least 1 piece per row, not {Row}");
    }
}
