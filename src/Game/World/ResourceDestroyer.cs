using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// A solid obstacle that removes loose raw pieces bumping into it, one second after the hit. In
/// mode 1 (push delivery) it does nothing; products are never removed by it.
/// </summary>
public sealed class ResourceDestroyer : Component, IContentCheck
{
    public const float DestroyDelay = 1f;

    protected override void OnCollisionEnter(Collision collision)
    {
        var manager = GameManager.Instance;
        if (manager is null || manager.UseMode1) return;
        var other = collision.SceneObject;
        if (!other.CompareTag(SceneTags.Resource)) return;
        var piece = other.GetComponent<Resource>();
        if (piece is not null)
        {
            // Already doomed by this destroyer (it bounced back in), or another consumer has it.
            if (ReferenceEquals(piece.Consumer, this) || !piece.TryClaim(this)) return;
        }
        Destroy(other, DestroyDelay);
    }

    public void CheckContent(ContentCheck check)
    {
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { isTrigger: false }) return;
        check.Fail("", "the destroyer needs a solid (non-trigger) collider on its own object: pieces are removed when they hit it");
    }
}
