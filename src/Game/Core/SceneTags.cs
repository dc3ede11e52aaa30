namespace Tideworks.Game;

/// <summary>The tags and the layer name that components compare.</summary>
public static class SceneTags
{
    public const string Resource = "Resource";
    public const string Product = "Product";
    public const string Player = "Player";
    public const string Collector = "Collector";
    /// <summary>
    /// Pieces taken into a station move to this layer; its number is the scene's own
    /// (<c>Scene.Layers.NameToLayer(DefaultLayer)</c>), as the content's build list names it.
    /// </summary>
    public const string DefaultLayer = "Default";
}
