using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>The content rules of a station's cost set: at most one entry per resource type, none negative, one positive.</summary>
internal static class CostSets
{
    public static void Check(ContentCheck check, string field, int[]? costs)
    {
        if (costs is null || costs.Length == 0)
        {
            check.Fail(field, "the cost set is empty, so the station could never be paid");
            return;
        }
        if (costs.Length > ResourceData.TypeCount)
            check.Fail(field, $"the cost set has {costs.Length} entries; there are {ResourceData.TypeCount} resource types");
        bool anyPositive = false;
        for (int i = 0; i < costs.Length; i++)
        {
            if (costs[i] < 0) check.Fail($"{field}[{i}]", $"a cost of {costs[i]} can never be paid");
            if (costs[i] > 0) anyPositive = true;
        }
        if (!anyPositive) check.Fail(field, "the cost set asks for nothing, so the station would take no payment and never complete");
    }
}
