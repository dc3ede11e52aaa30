namespace Tideworks.Engine;

/// <summary>A component or asset that checks its own content preconditions when a level is loaded.</summary>
public interface IContentCheck
{
    void CheckContent(ContentCheck check);
}

/// <summary>Collects the faults a component reports about its own content values.</summary>
public sealed class ContentCheck
{
    private readonly List<(string Field, string Message)> _faults = new();

    public IReadOnlyList<(string Field, string Message)> Faults => _faults;

    /// <summary>Reports that <paramref name="field"/> holds a value this component cannot work with.</summary>
    public void Fail(string field, string message) => _faults.Add((field, message));
}
