using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>A factory's mouth: every raw piece that falls into its trigger volume becomes one product.</summary>
public sealed class ResourceToProductChanger : Component, IContentCheck
{
    private Factory? _factory;

    protected override void Start() => _factory = GetComponentInParent<Factory>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(SceneTags.Resource) || !_factory.IsAlive()) return;
        var piece = other.SceneObject.GetComponent<Resource>();
        // The factory claims what its arm loads; a piece another consumer took is not ours.
        if (piece is null || !piece.TryClaim(_factory!)) return;
        // Destruction waits for the end of the frame: the piece must send no further events meanwhile.
        other.Enabled = false;
        Destroy(other.SceneObject);
        _factory!.ChangeResource();
    }

    public void CheckContent(ContentCheck check)
    {
        if (!check.IsTemplate && SceneObject.GetComponentInParent<Factory>() is null)
            check.Fail("", "a factory mouth must lie below a Factory");
        var trigger = SceneObject.GetComponent<Collider>();
        if (trigger is null || !trigger.isTrigger) check.Fail("", "a factory mouth needs a trigger collider on its object");
    }
}
