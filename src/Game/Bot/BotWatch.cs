using Tideworks.Engine;

namespace Tideworks.Game.Bot;

/// <summary>
/// Watches a bot run for what must never happen and for how big the scene grows: a carried count
/// below zero, a station paid beyond its cost, and the peak of live objects and physics bodies.
/// It samples a few times a second (reading only), so it costs the run little.
/// </summary>
public sealed class BotWatch
{
    public const float SampleEvery = 0.25f;

    private float _untilSample;

    public int NegativeCounts { get; private set; }
    public int Overpayments { get; private set; }
    public int PeakObjects { get; private set; }
    public int PeakBodies { get; private set; }
    /// <summary>The first fault seen, in words; null while all is well.</summary>
    public string? FirstFault { get; private set; }

    public void Update(Scene? scene, float dt)
    {
        if (scene is null) return;
        _untilSample -= dt;
        if (_untilSample > 0f) return;
        _untilSample = SampleEvery;
        Sample(scene);
    }

    /// <summary>Checks the scene now.</summary>
    public void Sample(Scene scene)
    {
        PeakObjects = Math.Max(PeakObjects, scene.ObjectCount);
        int bodies = 0;
        foreach (var rb in scene.FindAll<Rigidbody>()) if (rb.IsAlive()) bodies++;
        PeakBodies = Math.Max(PeakBodies, bodies);
        foreach (var rc in scene.FindAll<ResourceController>())
            for (int i = 0; i < rc.currentResourceCounts.Length; i++)
                if (rc.currentResourceCounts[i] < 0)
                {
                    NegativeCounts++;
                    FirstFault ??= $"at {scene.Time.TimeSinceStart:0.00} s the carried count of {ResourceData.TypeName(i)} is {rc.currentResourceCounts[i]}";
                }
        foreach (var t in scene.FindAll<ResourceTaker>())
        {
            if (t.UpgradeCosts is null || t.currentUpgradeCosts is null) continue;
            for (int i = 0; i < t.UpgradeCosts.Length && i < t.currentUpgradeCosts.Length; i++)
                if (t.currentUpgradeCosts[i] > t.UpgradeCosts[i])
                {
                    Overpayments++;
                    FirstFault ??= $"at {scene.Time.TimeSinceStart:0.00} s '{t.SceneObject.Name}' holds {t.currentUpgradeCosts[i]} {ResourceData.TypeName(i)} of a cost of {t.UpgradeCosts[i]}";
                }
        }
    }

    /// <summary>Awake (not sleeping) physics bodies of <paramref name="scene"/>.</summary>
    public static int AwakeBodies(Scene scene)
    {
        int n = 0;
        foreach (var rb in scene.FindAll<Rigidbody>()) if (rb.IsAlive() && !rb.IsKinematic && !rb.IsSleeping) n++;
        return n;
    }
}
