using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>Carried by every raw-resource piece and every product piece: the piece's type.</summary>
public sealed class Resource : Component
{
    public const float FadeDuration = 0.5f;

    public ResourceData.RESORCETYPE resourceType;

    private object? _consumer;

    /// <summary>
    /// The component that has taken this piece (a factory mouth, a pile, a station, the water, a
    /// destroyer), or null while the piece is free. Several consumers can see one piece in the same
    /// physics step; only the first to claim it acts on it, so no piece is ever counted twice.
    /// </summary>
    public object? Consumer => _consumer;

    /// <summary>True once a consumer has claimed the piece.</summary>
    public bool IsClaimed => _consumer is not null;

    /// <summary>
    /// Claims the piece for <paramref name="consumer"/>. True when the piece is alive and free, or
    /// already claimed by this same consumer (a station books a piece again each time it re-enters);
    /// false when it is gone or another consumer has it.
    /// </summary>
    public bool TryClaim(object consumer)
    {
        ArgumentNullException.ThrowIfNull(consumer);
        if (!this.IsAlive()) return false;
        if (_consumer is null)
        {
            _consumer = consumer;
            return true;
        }
        return ReferenceEquals(_consumer, consumer);
    }

    /// <summary>Gives the piece back (a consumer that lets it go again, as a robot does when it drops it).</summary>
    public void Release(object consumer)
    {
        if (ReferenceEquals(_consumer, consumer)) _consumer = null;
    }

    /// <summary>Shrinks the piece to nothing over half a second, then destroys it. Returns at once.</summary>
    public void FadeUp() => Transform.TweenScale(Vector3.Zero, FadeDuration).DestroyOnComplete();
}
