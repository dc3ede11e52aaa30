/*
 * Checks what Gizmos.Collect gathers from a scene. Two private components draw through the Gizmos
 * they are handed: Marker sets its colour first, while Careless draws in whatever colour it finds.
 * The tests build small scenes, collect once or twice and compare the recorded shapes by index, so
 * the order in which objects are created matters.
 */
using System.Numerics;

namespace Tideworks.Engine.Tests.Debug;

public class GizmoTests
{
    private sealed class Marker : Component, IDrawGizmos
    {
        public Color tint = Color.White;

        public void DrawGizmos(Gizmos gizmos, bool selected)
        {
            gizmos.color = selected ? tint : Color.Grey;
            // The radius carries the play state into the recorded shape: 1 while playing, 2
            // otherwise.
            gizmos.DrawSphere(Transform.Position, gizmos.IsPlaying ? 1f : 2f);
            gizmos.DrawLine(Transform.Position, Transform.Position + Vector3.UnitY);
        }
    }

    private sealed class Careless : Component, IDrawGizmos
    {
        public void DrawGizmos(Gizmos gizmos, bool selected) => gizmos.DrawCube(Vector3.Zero, Vector3.One);
    }

    [Fact]
    public void Active_enabled_drawers_record_their_shapes_in_scene_order_and_the_selected_one_knows_it()
    {
        var scene = new Scene("gizmos");
        var a = scene.CreateObject("A");
        a.Transform.Position = new Vector3(1, 2, 3);
        a.AddComponent<Marker>().tint = new Color(1, 0, 0);
        var b = scene.CreateObject("B");
        b.AddComponent<Marker>().tint = new Color(0, 1, 0);
        var off = scene.CreateObject("Off");
        off.AddComponent<Marker>().Enabled = false;
        var hidden = scene.CreateObject("Hidden");
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);

        // A and B give a sphere and a line each, hence four shapes; the disabled and the inactive
        // marker add none. Only b is selected, so shapes[2], its sphere, has its own tint.
        var shapes = Gizmos.Collect(scene, selected: b).Shapes;
        Assert.Equal(4, shapes.Count);
        Assert.Equal(new GizmoShape(GizmoKind.Sphere, new Vector3(1, 2, 3), new Vector3(1, 0, 0), Color.Grey), shapes[0]);
        Assert.Equal(GizmoKind.Line, shapes[1].Kind);
        Assert.Equal(new Vector3(1, 3, 3), shapes[1].B);
        Assert.Equal(new Color(0, 1, 0), shapes[2].Color);

        var authored = Gizmos.Collect(scene, playing: false).Shapes;
        Assert.Equal(2f, authored[0].B.X);
    }

    [Fact]
    public void Each_drawer_starts_in_white_whatever_the_one_before_left()
    {
        var scene = new Scene("gizmos");
        scene.CreateObject("A").AddComponent<Marker>();
        scene.CreateObject("B").AddComponent<Careless>();
        var shapes = Gizmos.Collect(scene).Shapes;
        // A's unselected Marker leaves grey behind, so white on the cube, the last shape, shows
        // that the colour was reset in between.
        Assert.Equal(Color.White, shapes[^1].Color);
    }
}
