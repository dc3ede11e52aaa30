namespace Tideworks.Engine;

/// <summary>
/// A component (or data asset) that checks its own content preconditions when a level is loaded:
/// the loader calls it after every field is set and before the object enters a scene, and reports
/// what it finds with the file and line of the offending field (see <see cref="ContentCheck"/>).
/// </summary>
public interface IContentCheck
{
    void CheckContent(ContentCheck check);
}
