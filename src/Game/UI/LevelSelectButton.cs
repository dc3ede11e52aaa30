using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>A level-select entry: its button's click is bound to <see cref="LoadLevel"/>, which asks for <see cref="buildIndex"/>.</summary>
public sealed class LevelSelectButton : Component, IContentCheck
{
    /// <summary>Build index of the level this entry loads.</summary>
    [ContentRange(0, 1000)] public int buildIndex;

    /// <summary>Asks the scene manager to load the entry's level after this frame.</summary>
    public void LoadLevel()
    {
        if (Scene.Manager is { } manager && buildIndex >= manager.SceneCount)
        {
            Log.Error($"level select '{Name}': build index {buildIndex} is not in the build list (0 to {manager.SceneCount - 1})");
            return;
        }
        Scene.LoadScene(buildIndex);
    }

    public void CheckContent(ContentCheck check)
    {
        if (buildIndex < 0) check.Fail(nameof(buildIndex), $"build index {buildIndex} must be 0 or more");
    }
}
