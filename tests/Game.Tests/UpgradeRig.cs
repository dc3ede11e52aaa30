using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>
/// Fits a fixture world's player for upgrades: an upgrade channel, a tool scaler holding both tool
/// models, a skinned mesh with three blend shapes on the first model and an upgrade effect.
/// </summary>
public sealed class UpgradeRig
{
    public UpgradeUpdateChannel Channel { get; } = new() { AssetName = "UpgradeUpdate" };
    public Transform Scaler { get; }
    public SkinnedMeshRenderer ToolMesh { get; }
    public ParticleEffect Effect { get; }
    /// <summary>Every value announced on the channel, in order (heard after the player).</summary>
    public List<UpgradeData.UPGRADETYPE> Heard { get; } = new();

    public UpgradeRig(GameWorld world)
    {
        var scaler = new SceneObject("StickScaler");
        scaler.Transform.SetParent(world.Player.Transform, false);
        world.Stick1.Transform.SetParent(scaler.Transform, false);
        world.Stick2.Transform.SetParent(scaler.Transform, false);
        Scaler = scaler.Transform;
        ToolMesh = world.Stick1.AddComponent<SkinnedMeshRenderer>();
        var effect = new SceneObject("UpgradeEffect");
        effect.Transform.SetParent(world.Player.Transform, false);
        Effect = effect.AddComponent<ParticleEffect>();

        var movement = world.Movement;
        movement.upgradeUpdateChannel = Channel;
        movement.StickScaler = Scaler;
        movement.playerEffect = Effect;
        // The player was enabled before it had a channel: enabling it again subscribes it.
        movement.Enabled = false;
        movement.Enabled = true;
        Channel.OnUpgradeUpdate += t => Heard.Add(t);
    }

    public void Announce(int value) => Channel.RaiseObjectChange((UpgradeData.UPGRADETYPE)value);
}
