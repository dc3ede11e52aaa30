namespace Tideworks.Engine;

/// <summary>
/// Stand-in for a social SDK: records initialise and app-activation calls locally.
/// Nothing is sent anywhere.
/// </summary>
public sealed class SocialSdk
{
    private readonly List<string> _calls = new();
    public bool IsInitialized { get; private set; }
    public IReadOnlyList<string> Calls => _calls;

    public void Init(Action? onInitComplete = null)
    {
        _calls.Add("Init");
        IsInitialized = true;
        onInitComplete?.Invoke();
    }

    public void ActivateApp() => _calls.Add("ActivateApp");
}

/// <summary>Stand-in for an analytics SDK: records its initialise calls locally. Nothing is sent anywhere.</summary>
public sealed class AnalyticsSdk
{
    public int InitializeCount { get; private set; }
    public void Initialize() => InitializeCount++;
}
