namespace Tideworks.Engine;

/// <summary>
/// Limits the numbers content may give a field (both ends included). The loader reports a value
/// outside the range with the file and line that gave it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentRangeAttribute : Attribute
{
    public ContentRangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }
    public double Max { get; }
}
