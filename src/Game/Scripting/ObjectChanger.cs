using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>Shows at most one of its objects: <see cref="OnObjectChange"/> shows the chosen one and hides the rest.</summary>
public sealed class ObjectChanger : Component, IContentCheck
{
    /// <summary>The objects of which at most one is shown.</summary>
    public SceneObject[] objects = Array.Empty<SceneObject>();
    /// <summary>The channel whose value would choose the object; nothing subscribes to it yet.</summary>
    [SerializeField] private ObjectChangeChannel? objectChangeChannel = null;

    internal ObjectChangeChannel? Channel => objectChangeChannel;

    /// <summary>Shows <c>objects[i]</c> and hides every other entry; entries destroyed elsewhere are skipped.</summary>
    /// <remarks>An index outside the array hides every entry and shows none.</remarks>
    public void OnObjectChange(int i)
    {
        for (int k = 0; k < objects.Length; k++)
        {
            if (objects[k].IsAlive()) objects[k].SetActive(false);
        }
        if ((uint)i < (uint)objects.Length && objects[i].IsAlive()) objects[i].SetActive(true);
    }

    public void CheckContent(ContentCheck check)
    {
        for (int k = 0; k < objects.Length; k++)
        {
            if (objects[k] is null) check.Fail($"{nameof(objects)}[{k}]", "the entry is empty");
        }
    }
}
