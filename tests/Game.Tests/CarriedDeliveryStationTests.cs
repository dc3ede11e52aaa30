using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>The player's carried delivery into each kind of station: what is paid, and which lid steps it takes.</summary>
[Collection(SceneCollection.Name)]
public class CarriedDeliveryStationTests
{
    public enum Kind { UnlockArea, UpgradeStation, FactoryUpgrader, MagneticCollector }

    private static readonly Vector3 At = new(0, 0, 12);

    /// <summary>A station of <paramref name="kind"/> asking for three boxes, and its lid's animator (none for the collector).</summary>
    private static (ResourceTaker Station, Animator? Lid) Build(GameWorld world, Kind kind)
    {
        switch (kind)
        {
            case Kind.UnlockArea:
                var parts = world.AddUnlockArea("area", At, new[] { 3 });
                return (parts.Area, parts.Lid);
            case Kind.UpgradeStation:
                var upgrades = new List<UpgradeData> { UpgradeData.Create(UpgradeData.UPGRADETYPE.STICK1, "stick1", new[] { 3 }), UpgradeData.Create(UpgradeData.UPGRADETYPE.SPEED1, "speed1", new[] { 9 }) };
                var station = StationRig.AddUpgradeStation(world, null, upgrades, At);
                return (station, station.Caps!.GetComponent<Animator>());
            case Kind.FactoryUpgrader:
                var factory = world.AddFactory(At);
                var obj = world.Scene.Instantiate(Works.Template("factory_upgrader"), factory.Transform, false);
                var upgrader = obj.GetComponent<FactoryUpgrader>()!;
                upgrader.UpgradeSequence = new[]
                {
                    FactoryUpgradeData.Create(FactoryUpgradeData.FACTORYUPGRADETYPE.SPEED1, new[] { 3 }),
                    FactoryUpgradeData.Create(FactoryUpgradeData.FACTORYUPGRADETYPE.LOAD1, new[] { 9 }),
                };
                return (upgrader, upgrader.Caps!.GetComponent<Animator>());
            default:
                return (CollectorRig.Add(world, At, 3), null);
        }
    }

    public static TheoryData<Kind, string[]> Lids => new()
    {
        // The lid steps of carried delivery are the unlock area's and the upgrade station's; the
        // factory upgrader opens its lid on completion in either mode; the collector has none.
        { Kind.UnlockArea, new[] { ResourceTaker.NoModeOpenCaps, ResourceTaker.OpenCaps, ResourceTaker.NoModeCloseCaps } },
        { Kind.UpgradeStation, new[] { ResourceTaker.NoModeOpenCaps, ResourceTaker.NoModeCloseCaps } },
        { Kind.FactoryUpgrader, new[] { ResourceTaker.OpenCaps } },
        { Kind.MagneticCollector, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Lids))]
    public void Standing_in_a_station_pays_what_it_asks_and_takes_its_lid_steps(Kind kind, string[] lid)
    {
        using var world = Works.World(new WorldOptions
        {
            PlayerPosition = new Vector3(-10, 0, 0),
            Saved = p => p.SetInt("BOXRESOURCE", 5),
        });
        var (station, animator) = Build(world, kind);
        world.Frames(1);
        world.Resources.VisitStart(station.SceneObject);
        world.Seconds(0.3f + 3 * 0.08f + 0.05f);

        Assert.Equal(2, world.Resources.currentResourceCounts[0]);
        Assert.Equal(2, world.Prefs.GetInt("BOXRESOURCE"));
        Assert.Equal(3, world.Scene.Services.Sounds.CountOf(SoundCue.Pay));
        Assert.Equal(3, world.Scene.Services.Haptics.CountOf(HapticPreset.LightImpact));
        world.Seconds(1f);
        if (kind is Kind.UpgradeStation or Kind.FactoryUpgrader)
        {
            // Bought: the station has moved on to its next entry, unpaid, and the pass is over.
            Assert.Equal(9, station.UpgradeCosts[0]);
            Assert.Equal(0, station.currentUpgradeCosts[0]);
        }
        else
        {
            Assert.Equal(3, station.currentUpgradeCosts[0]);
        }
        Assert.Equal(2, world.Resources.currentResourceCounts[0]);
        world.Resources.VisitEnd(station.SceneObject);
        Assert.False(world.Resources.isWorking);
        Assert.False(world.Resources.isOpen);
        Assert.Equal(lid, animator?.TriggerHistory.ToArray() ?? Array.Empty<string>());
    }
}
