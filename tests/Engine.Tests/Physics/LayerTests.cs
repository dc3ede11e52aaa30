using System.Numerics;

namespace Tideworks.Engine.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public class LayerTests : IDisposable
{
    // Layers are project-wide: these tests keep to two layers no other test uses and put them back.
    private const int Resource = 26, Player = 27;

    public LayerTests() => Restore();

    public void Dispose() => Restore();

    private static void Restore()
    {
        Layers.SetName(Resource, "PhysicsTestResource");
        Layers.SetName(Player, "PhysicsTestPlayer");
        Layers.SetCollide(Resource, Player, true);
        Layers.SetCollide(Resource, Resource, true);
        Layers.SetCollide(Player, Player, true);
        Layers.SetCollide(Resource, 0, true);
        Layers.SetCollide(Player, 0, true);
    }

    /// <summary>The matrix decides, both ways, whether a piece lands on the floor and whether a zone reports it.</summary>
    [Theory]
    [InlineData(Resource, Player, false, false)]
    [InlineData(Player, Resource, false, false)]
    [InlineData(Resource, Resource, false, true)]  // only the pair that was switched off is affected
    [InlineData(0, Player, false, true)]
    [InlineData(Resource, Player, true, true)]
    public void The_collision_matrix_decides_contacts_and_trigger_reports(int pieceLayer, int otherLayer, bool setCollide, bool touches)
    {
        Layers.SetCollide("PhysicsTestResource", "PhysicsTestPlayer", setCollide);
        var scene = PhysicsFixture.NewScene();
        var lines = new List<string>();
        scene.StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: otherLayer);
        scene.StaticBox("Zone", new Vector3(20, 0, 0), new Vector3(3, 3, 3), trigger: true, layer: otherLayer).SceneObject.Log(lines);
        var piece = scene.BodyBox("Piece", new Vector3(0, 1, 0), layer: pieceLayer);
        scene.BodyBox("Visitor", new Vector3(20, 0, 0), gravity: false, layer: pieceLayer);
        scene.Seconds(1f);

        Assert.Equal(touches, piece.Transform.Position.Y > 0.4f);
        Assert.Equal(touches, lines.Contains("Zone enter Visitor"));
    }

    [Fact]
    public void Changing_an_object_layer_at_run_time_takes_effect_at_the_next_step()
    {
        Layers.SetCollide(Resource, Player, false);
        var scene = PhysicsFixture.NewScene();
        scene.StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: Player);
        var piece = scene.BodyBox("Piece", new Vector3(0, 0.5f, 0), layer: 0);
        scene.Seconds(0.5f);
        Assert.InRange(piece.Transform.Position.Y, 0.45f, 0.55f);
        piece.SceneObject.Layer = Resource;
        piece.WakeUp();
        scene.Seconds(0.5f);
        Assert.True(piece.Transform.Position.Y < 0f);
    }

    [Fact]
    public void Layer_names_and_masks()
    {
        Assert.Equal(Resource, Layers.NameToLayer("PhysicsTestResource"));
        Assert.Equal("PhysicsTestPlayer", Layers.LayerToName(Player));
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        Assert.Equal((1 << Resource) | (1 << Player), LayerMask.GetMask("PhysicsTestResource", "PhysicsTestPlayer", "Nope").Value);
        Layers.SetCollide(Resource, Player, false);
        Assert.False(Layers.Collide(Player, Resource));
        Assert.False(Layers.GetCollisionMask(Resource).Contains(Player));
        Assert.True(Layers.GetCollisionMask(Resource).Contains(Resource));
        var e = Assert.Throws<ArgumentException>(() => Layers.SetCollide("PhysicsTestResource", "Nope", true));
        Assert.Contains("'Nope'", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.SetName(32, "x"));
    }
}
