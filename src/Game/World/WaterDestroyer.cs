using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// The sea's trigger volume: a piece or product that falls in splashes (one effect of a small pool),
/// gives a light haptic tap and is destroyed two seconds later, sinking meanwhile. Carried counts
/// are not touched.
/// </summary>
public sealed class WaterDestroyer : Component, IContentCheck
{
    public const float DestroyDelay = 2f;

    /// <summary>Pool of splash effects; each entry carries a particle effect.</summary>
    public SceneObject[] splashEffects = Array.Empty<SceneObject>();
    private int counter;
    private readonly List<ParticleEffect> _effects = new(4);

    /// <summary>The pool cursor.</summary>
    public int Counter => counter;

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        if (!obj.CompareTag(SceneTags.Resource) && !obj.CompareTag(SceneTags.Product)) return;
        var piece = obj.GetComponent<Resource>();
        if (piece is not null)
        {
            // Sinking already (a bob back in through the surface), or taken by another consumer.
            if (ReferenceEquals(piece.Consumer, this) || !piece.TryClaim(this)) return;
        }
        Splash(other.Transform.Position);
        Scene.Services.Haptics.Play(HapticPreset.LightImpact);
        Scene.Services.Sounds.Play(SoundCue.Splash);
        Destroy(obj, DestroyDelay);
    }

    /// <summary>
    /// Plays the entry under the cursor if it is free. A busy entry is switched off and the cursor moves
    /// on, so normally only the latest splash plays; when every entry is busy, all go off and none plays.
    /// </summary>
    private void Splash(System.Numerics.Vector3 position)
    {
        int n = splashEffects.Length;
        for (int tries = 0; tries < n; tries++)
        {
            var entry = splashEffects[counter];
            if (!entry.IsAlive())
            {
                counter = (counter + 1) % n;
                continue;
            }
            if (!entry.ActiveSelf)
            {
                entry.Transform.Position = position;
                entry.SetActive(true);
                // The entry's own effect, and any it carries on its children (foam under the spray).
                entry.GetComponentsInChildren(_effects);
                for (int i = 0; i < _effects.Count; i++) _effects[i].Play();
                _effects.Clear();
                return;
            }
            entry.SetActive(false);
            counter = (counter + 1) % n;
        }
    }

    public void CheckContent(ContentCheck check)
    {
        bool trigger = false;
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { isTrigger: true }) trigger = true;
        if (!trigger) check.Fail("", "the water needs a trigger collider on its own object: pieces splash when they enter it");
        for (int i = 0; i < splashEffects.Length; i++)
        {
            var e = splashEffects[i];
            if (e is null) check.Fail($"{nameof(splashEffects)}[{i}]", "the splash entry is empty");
            else if (e.GetComponent<ParticleEffect>() is null) check.Fail($"{nameof(splashEffects)}[{i}]", $"'{e.Name}' has no ParticleEffect");
        }
    }
}
