namespace Tideworks.Engine;

/// <summary>
/// Marks a string field that names a file of the content (an image, a route, a replay), relative
/// to the content folder. The loader refuses a path that leads outside the folder (links followed),
/// a file that does not exist, and, when <see cref="Extensions"/> are given, any other kind of file.
/// Read such a file at run time through <see cref="ContentPath"/>, which keeps to the same rule.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentFileAttribute : Attribute
{
    /// <param name="extensions">The extensions allowed (".png"); none means any.</param>
    public ContentFileAttribute(params string[] extensions) => Extensions = extensions;

    public IReadOnlyList<string> Extensions { get; }
}
