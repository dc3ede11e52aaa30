using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>A factory's catch area: new products that roll in are laid on the output pile.</summary>
public sealed class ResourceToUI : Component, IContentCheck
{
    /// <summary>The pile this area fills.</summary>
    public StackZone stackZone = null!;

    public const float StackMoveTime = 1f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag(SceneTags.Product) && !stackZone.StackedResources.Contains(other.SceneObject))
        {
            var piece = other.SceneObject;
            // A product that another consumer (the water, a station) has taken stays theirs.
            var resource = piece.GetComponent<Resource>();
            if (resource is null || resource.TryClaim(stackZone))
            {
                var body = piece.GetComponent<Rigidbody>();
                if (body is not null) body.IsKinematic = true;
                // Products of this factory are children of the pile already; one pushed in from elsewhere joins it.
                if (piece.Transform.Parent != stackZone.StackPos) piece.Transform.SetParent(stackZone.StackPos, true);
                var place = stackZone.GetStackPosition();
                piece.Transform.TweenLocalMove(place, StackMoveTime);
                piece.Transform.TweenLocalRotate(Vector3.Zero, StackMoveTime);
                stackZone.TakeCube(piece);
            }
        }
        if (other.SceneObject.CompareTag(SceneTags.Player)) stackZone.currentY = 1;
    }

    public void CheckContent(ContentCheck check)
    {
        if (stackZone is null) check.Fail(nameof(stackZone), "the pile this catch area fills is not set");
    }
}
