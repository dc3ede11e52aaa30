using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Tideworks.Engine;
using Tideworks.Game;

namespace Tideworks.Desktop.Hosting;

/// <summary>
/// The state a replay must reach, written out exactly (floats by their bits): the level, the player's
/// position and carried counts, every live piece's type and position in scene order, and the save
/// store's game keys (which hold the unlocked areas). Two runs agree when their texts are equal.
/// </summary>
internal static class ReplayState
{
    public static string Describe(Scene scene, IPreferences prefs)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"level {scene.BuildIndex} {scene.Name}\n");
        foreach (var m in scene.FindAll<MovementController>())
            if (m.IsAlive()) sb.Append("player ").Append(Bits(m.Transform.Position)).Append('\n');
        foreach (var rc in scene.FindAll<ResourceController>())
        {
            if (!rc.IsAlive()) continue;
            sb.Append("carried");
            foreach (int c in rc.currentResourceCounts) sb.Append(' ').Append(c.ToString(CultureInfo.InvariantCulture));
            sb.Append('\n');
        }
        foreach (var r in scene.FindAll<Resource>())
            if (r.IsAlive()) sb.Append("piece ").Append(r.resourceType.ToString()).Append(' ').Append(Bits(r.Transform.Position)).Append('\n');
        foreach (var kv in SaveCopy.Read(prefs))
            sb.Append(CultureInfo.InvariantCulture, $"save {kv.Key}={kv.Value}\n");
        return sb.ToString();
    }

    /// <summary>A short fingerprint of <see cref="Describe"/> for the replay's state line.</summary>
    public static string Fingerprint(string state) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(state)))[..16];

    private static string Bits(Vector3 v) => string.Create(CultureInfo.InvariantCulture,
        $"{BitConverter.SingleToInt32Bits(v.X):x8},{BitConverter.SingleToInt32Bits(v.Y):x8},{BitConverter.SingleToInt32Bits(v.Z):x8} ({v.X:0.000},{v.Y:0.000},{v.Z:0.000})");
}
