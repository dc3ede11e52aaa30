using Tideworks.Engine;

namespace Tideworks.Desktop.Hosting;

/// <summary>A fault the player can fix or must be told about (bad content, unusable save folder): reported as one message, never a stack trace.</summary>
internal class KnownFaultException : Exception
{
    public KnownFaultException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>A command-line value that only turns out wrong once the content is known (a level outside the build list).</summary>
internal sealed class UsageFaultException : KnownFaultException
{
    public UsageFaultException(string message) : base(message) { }
}

/// <summary>Where the levels of the build list come from.</summary>
internal interface ILevelSource
{
    int Count { get; }
    string NameOf(int index);
    /// <summary>Builds level <paramref name="index"/>; <paramref name="seed"/> replaces the level's own seed when given.</summary>
    Scene Build(int index, EngineServices services, int? seed);
    /// <summary>Loads every level and lists what is wrong, one line per fault (empty when all is well).</summary>
    IReadOnlyList<string> Validate();
}
