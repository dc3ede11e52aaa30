/*
 * Exercises the layer table of a scene: names, masks and the collision matrix, and what the matrix
 * does to bodies once the scene is stepped. Tests that need named layers build a scene through
 * NewScene, so a change to one test's table cannot leak into another. The physical tests switch
 * one pair of layers off and read the outcome from a piece's height, and in one test from lines
 * logged by a trigger zone. The others question the table directly and run no steps.
 */
using System.Numerics;

namespace Tideworks.Engine.Tests.Physics;

public class LayerTests
{
    private const int Resource = 26, Player = 27;

    /// <summary>A scene whose own table names the two layers these tests use.</summary>
    private static Scene NewScene()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Layers.SetName(Resource, "PhysicsTestResource");
        scene.Layers.SetName(Player, "PhysicsTestPlayer");
        return scene;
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
        // The floor's top is at y = 0, so a unit piece that lands rests with its centre at 0.5,
        // while one that passes through is metres below after 50 steps; 0.4 separates the two. The
        // visitor has no gravity and starts at the zone's centre, so the matrix alone decides
        // whether it is reported.
        var scene = NewScene();
        scene.Layers.SetCollide("PhysicsTestResource", "PhysicsTestPlayer", setCollide);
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
        var scene = NewScene();
        scene.Layers.SetCollide(Resource, Player, false);
        scene.StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: Player);
        // Layer 0 still collides with the floor's layer, so the piece has to rest first; otherwise
        // the later fall would prove nothing.
        var piece = scene.BodyBox("Piece", new Vector3(0, 0.5f, 0), layer: 0);
        scene.Seconds(0.5f);
        Assert.InRange(piece.Transform.Position.Y, 0.45f, 0.55f);
        piece.SceneObject.Layer = Resource;
        // Wakes the body in case it fell asleep at rest, so that it is simulated with its new
        // layer.
        piece.WakeUp();
        scene.Seconds(0.5f);
        Assert.True(piece.Transform.Position.Y < 0f);
    }

    [Fact]
    public void Changing_the_matrix_while_pieces_rest_lets_them_fall_through_at_the_next_step()
    {
        var scene = NewScene();
        scene.StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: Player);
        var piece = scene.BodyBox("Piece", new Vector3(0, 0.5f, 0), layer: Resource);
        scene.Seconds(0.5f);
        Assert.InRange(piece.Transform.Position.Y, 0.45f, 0.55f);
        // Nothing wakes the piece here, unlike after a change of the object's own layer: the
        // matrix change alone has to set a resting body falling.
        scene.Layers.SetCollide(Resource, Player, false);
        scene.Seconds(0.5f);
        Assert.True(piece.Transform.Position.Y < 0f);
    }

    [Fact]
    public void Layer_names_and_masks()
    {
        var layers = NewScene().Layers;
        Assert.Equal(Resource, layers.NameToLayer("PhysicsTestResource"));
        Assert.Equal("PhysicsTestPlayer", layers.LayerToName(Player));
        Assert.Equal(-1, layers.NameToLayer("Nope"));
        // An unknown name adds no bit. Shifting by its -1 would not be harmless, since C# takes
        // the shift count modulo 32 and would set bit 31.
        Assert.Equal((1 << Resource) | (1 << Player), layers.GetMask("PhysicsTestResource", "PhysicsTestPlayer", "Nope").Value);
        layers.SetCollide(Resource, Player, false);
        // Set as (26, 27) and asked as (27, 26), because a pair has no order.
        Assert.False(layers.Collide(Player, Resource));
        Assert.False(layers.GetCollisionMask(Resource).Contains(Player));
        Assert.True(layers.GetCollisionMask(Resource).Contains(Resource));
        // SetCollide refuses an unknown name, where GetMask skips it.
        var e = Assert.Throws<ArgumentException>(() => layers.SetCollide("PhysicsTestResource", "Nope", true));
        Assert.Contains("'Nope'", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.SetName(32, "x"));
    }

    [Fact]
    public void A_new_table_has_the_engine_s_default_names_and_every_pair_colliding()
    {
        var layers = new LayerTable();
        Assert.Equal(new[] { (0, "Default"), (1, "TransparentFX"), (2, "Ignore Raycast"), (4, "Water"), (5, "UI") }, layers.Named);
        for (int a = 0; a < LayerTable.Count; a++)
            Assert.Equal(LayerMask.Everything, layers.GetCollisionMask(a));
    }

    [Fact]
    public void What_one_scene_does_to_its_layers_reaches_no_other_scene()
    {
        var first = NewScene();
        var second = NewScene();
        first.Layers.SetCollide(Resource, Player, false);
        first.Layers.SetName(Player, "Renamed");
        Assert.True(second.Layers.Collide(Resource, Player));
        Assert.Equal("PhysicsTestPlayer", second.Layers.LayerToName(Player));

        // The copy is taken while the pair is off; switching it on again in the source must not
        // reach the copy.
        var copy = first.Layers.Copy();
        first.Layers.SetCollide(Resource, Player, true);
        Assert.False(copy.Collide(Resource, Player));
        Assert.Equal("Renamed", copy.LayerToName(Player));
    }
}
