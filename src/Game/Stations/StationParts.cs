using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// The pieces of the payment cycle that the upgrade station, the factory upgrader and the magnetic
/// collector share: cost widgets, taking a pushed piece in, and fading the collected pieces out.
/// </summary>
internal static class StationParts
{
    /// <summary>The tint of a piece an upgrade station or factory upgrader has taken in.</summary>
    public static readonly Color TakenTint = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Copies <paramref name="costs"/> (at most six entries) over six zeros as the station's cost set, and zeroes what is paid.</summary>
    public static void LoadCostSet(ResourceTaker station, int[]? costs)
    {
        station.currentUpgradeCosts = new int[ResourceData.TypeCount];
        station.UpgradeCosts = new int[ResourceData.TypeCount];
        if (costs is null) return;
        Array.Copy(costs, station.UpgradeCosts, Math.Min(costs.Length, ResourceData.TypeCount));
    }

    /// <summary>Destroys every live cost widget; every slot becomes empty.</summary>
    public static void ClearWidgets(ResourceTaker station)
    {
        var groups = station.UIGroups;
        for (int i = 0; i < groups.Length; i++)
        {
            if (groups[i].IsAlive()) station.Destroy(groups[i]!.SceneObject);
            groups[i] = null;
        }
    }

    /// <summary>
    /// Spawns one widget per type that costs something, in type order, under
    /// <paramref name="parent"/> at the template's local placement: the paid count with the total,
    /// or (<paramref name="remainder"/>) the count still missing and no total.
    /// </summary>
    public static void BuildWidgets(ResourceTaker station, SceneObject? prefab, Transform? parent, bool remainder)
    {
        if (prefab is null) return;
        var datas = GameManager.Instance?.ResourceDatas;
        for (int i = 0; i < ResourceData.TypeCount; i++)
        {
            if (station.UpgradeCosts[i] <= 0) continue;
            var widget = parent is not null ? station.Instantiate(prefab, parent, false) : station.Instantiate(prefab);
            var ui = widget.GetComponent<ResourceUI>();
            station.UIGroups[i] = ui;
            if (ui is null) continue;
            if (remainder)
            {
                ui.UpdateCurrentCount(station.UpgradeCosts[i] - station.currentUpgradeCosts[i], "");
            }
            else
            {
                ui.UpdateCurrentCount(station.currentUpgradeCosts[i], "");
                ui.UpdateTotalCount(station.UpgradeCosts[i]);
            }
            if (datas is not null && i < datas.Length) ui.UpdateIcon(datas[i].ResourceIcon);
        }
    }

    /// <summary>Shows the current counts on the live widgets (paid, or still missing).</summary>
    public static void RefreshWidgets(ResourceTaker station, bool remainder)
    {
        var groups = station.UIGroups;
        for (int i = 0; i < groups.Length; i++)
        {
            var ui = groups[i];
            if (!ui.IsAlive()) continue;
            int count = remainder ? station.UpgradeCosts[i] - station.currentUpgradeCosts[i] : station.currentUpgradeCosts[i];
            ui!.UpdateCurrentCount(count, "");
        }
    }

    /// <summary>The piece behind a collider tagged "Resource" or "Product", or null.</summary>
    public static Resource? PieceOf(Collider other)
    {
        var obj = other.SceneObject;
        if (obj.Tag != SceneTags.Resource && obj.Tag != SceneTags.Product) return null;
        var piece = obj.GetComponent<Resource>() ?? obj.GetComponentInParent<Resource>();
        return piece.IsAlive() ? piece : null;
    }

    /// <summary>
    /// Takes a pushed piece in: a light haptic, the piece under the station (keeping its world
    /// pose), one continuous force of (station − piece) × <paramref name="pull"/> (its vertical part
    /// dropped when <paramref name="horizontal"/>), the "Default" layer and, when
    /// <paramref name="tint"/>, its first mesh turned grey.
    /// </summary>
    public static void TakeIn(ResourceTaker station, Resource piece, float pull, bool horizontal, bool tint)
    {
        var scene = station.Scene;
        scene.Services.Haptics.Play(HapticPreset.LightImpact);
        var pieceTransform = piece.Transform;
        pieceTransform.SetParent(station.Transform, true);
        Vector3 force = (station.Transform.Position - pieceTransform.Position) * pull;
        if (horizontal) force.Y = 0f;
        var body = piece.GetComponent<Rigidbody>() ?? piece.GetComponentInParent<Rigidbody>();
        body?.AddForce(force, ForceMode.Force);
        int layer = scene.Layers.NameToLayer("Default");
        piece.SceneObject.Layer = layer >= 0 ? layer : 0;
        if (tint && piece.GetComponentInChildren<MeshRenderer>() is { } mesh) mesh.Material.Color = TakenTint;
    }

    /// <summary>
    /// Starts the fade-out of every collected piece that still exists, once per piece however often
    /// it is listed, then empties the list.
    /// </summary>
    public static void FadeUp(List<Resource> collected)
    {
        for (int i = 0; i < collected.Count; i++)
        {
            var piece = collected[i];
            if (!piece.IsAlive() || ListedBefore(collected, i)) continue;
            piece.FadeUp();
        }
        collected.Clear();
    }

    private static bool ListedBefore(List<Resource> list, int index)
    {
        var piece = list[index];
        for (int j = 0; j < index; j++)
        {
            if (ReferenceEquals(list[j], piece)) return true;
        }
        return false;
    }

    /// <summary>Sets <paramref name="trigger"/> on the lid's animation controller, if there is one.</summary>
    public static void Lid(SceneObject? caps, string trigger)
    {
        if (caps.IsAlive() && caps!.GetComponent<Animator>() is { } animator) animator.SetTrigger(trigger);
    }
}
