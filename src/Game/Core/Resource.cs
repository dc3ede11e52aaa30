using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>Carried by every raw-resource piece and every product piece: the piece's type.</summary>
public sealed class Resource : Component
{
    public const float FadeDuration = 0.5f;

    public ResourceData.RESORCETYPE resourceType;

    /// <summary>Shrinks the piece to nothing over half a second, then destroys it. Returns at once.</summary>
    public void FadeUp() => Transform.TweenScale(Vector3.Zero, FadeDuration).DestroyOnComplete();
}
