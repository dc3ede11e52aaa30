namespace Tideworks.Engine;

/// <summary>
/// Base of shared data read from content (resource data, upgrade data, channels, icons,
/// animation clips and controllers). Its public fields and fields marked
/// <see cref="SerializeFieldAttribute"/> are set by the loader; one instance is shared by
/// everything that references it by name.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The asset's name in content.</summary>
    public string AssetName { get; set; } = "";
    public override string ToString() => $"{GetType().Name}({AssetName})";
}

/// <summary>A small picture shown in the UI: a drawn glyph in a colour, or a PNG the project ships.</summary>
public sealed class Icon : DataAsset
{
    /// <summary>Glyph drawn when no image file is given: box, pyramid, sphere, star, arrow, plus, bolt, stick, boat, robot, gear, check.</summary>
    public string glyph = "box";
    public Color color = Color.White;
    /// <summary>Optional PNG path relative to the content folder.</summary>
    [ContentFile(".png")] public string? image;
}
