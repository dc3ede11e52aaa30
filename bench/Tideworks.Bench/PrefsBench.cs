using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Tideworks.Engine;

namespace Tideworks.Bench;

/// <summary>
/// The preferences store on disk: writes per second of the prepared upsert (each its own transaction,
/// WAL, synchronous=NORMAL), and reads for comparison. Runs in a temporary folder.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PrefsBenchConfig))]
public class PrefsBench
{
    private sealed class PrefsBenchConfig : ManualConfig
    {
        public PrefsBenchConfig() => AddColumn(StatisticColumn.OperationsPerSecond);
    }

    private const int KeyCount = 64;

    private string _folder = "";
    private SqlitePreferences _prefs = null!;
    private readonly string[] _keys = new string[KeyCount];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tideworks-prefs-bench-" + Guid.NewGuid().ToString("N"));
        _prefs = SqlitePreferences.Open(_folder, null, new FixedClock(new DateTime(2026, 1, 1)));
        for (int i = 0; i < KeyCount; i++)
        {
            _keys[i] = "area_" + i;
            _prefs.SetInt(_keys[i], i);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _prefs.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The game's usual write: one carried count saved again and again.</summary>
    [Benchmark(Baseline = true)]
    public void WriteSameKey() => _prefs.SetInt("BOXRESOURCE", _next++);

    /// <summary>Writes spread over many existing keys.</summary>
    [Benchmark]
    public void WriteRotatingKeys()
    {
        int n = _next++;
        _prefs.SetInt(_keys[n & (KeyCount - 1)], n);
    }

    [Benchmark]
    public int ReadKey() => _prefs.GetInt(_keys[_next++ & (KeyCount - 1)]);
}
