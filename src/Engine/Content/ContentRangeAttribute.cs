namespace Tideworks.Engine;

/// <summary>
/// Limits the numbers content may give a field (both ends included): a scalar, each component of
/// a vector, each element of an array or list of numbers. The loader reports a value outside the
/// range with the file, line and field that gave it. Without this attribute a float or double may
/// be at most <see cref="DefaultLimit"/> either way; NaN and infinities are never accepted.
/// </summary>
/// <remarks>
/// Give counts, sizes, extents and durations a lower end of 0 (or the least value that works) and
/// every speed or size an upper end a level could sanely need. Where a negative or zero value means
/// something (a belt running backwards), keep the sign and bound the magnitude: [-1e3, 1e3].
/// </remarks>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentRangeAttribute : Attribute
{
    /// <summary>The largest magnitude of a float or double whose field gives no range of its own.</summary>
    public const double DefaultLimit = 1e6;

    public ContentRangeAttribute(double min, double max)
    {
        if (double.IsNaN(min) || double.IsNaN(max) || min > max) throw new ArgumentException($"a content range needs min <= max, got {min} to {max}");
        Min = min;
        Max = max;
    }

    public double Min { get; }
    public double Max { get; }
}
