using System.Numerics;

namespace Tideworks.Engine;

/// <summary>A component that shows authoring aids (areas, sample points) when a tool asks for them.</summary>
public interface IDrawGizmos
{
    /// <param name="selected">True when the object is the one the author has selected.</param>
    void DrawGizmos(Gizmos gizmos, bool selected);
}

public enum GizmoKind { Sphere, Cube, Line }

/// <summary>One recorded gizmo: a solid sphere (centre, radius in <c>B.X</c>), a solid box (centre, size) or a line (from, to).</summary>
public readonly record struct GizmoShape(GizmoKind Kind, Vector3 A, Vector3 B, Color Color);

/// <summary>
/// Records the gizmos that components draw, for a debug view or a tool to show. Drawing only records
/// shapes in the current <see cref="color"/>; nothing here touches a window.
/// </summary>
public sealed class Gizmos
{
    private readonly List<GizmoShape> _shapes = new();

    /// <summary>Colour of the shapes drawn from now on.</summary>
    public Color color = Color.White;

    /// <summary>True while the scene runs (in play), false for a scene looked at as authored.</summary>
    public bool IsPlaying { get; set; }

    public IReadOnlyList<GizmoShape> Shapes => _shapes;

    public void DrawSphere(Vector3 center, float radius) => _shapes.Add(new GizmoShape(GizmoKind.Sphere, center, new Vector3(radius, 0f, 0f), color));

    public void DrawCube(Vector3 center, Vector3 size) => _shapes.Add(new GizmoShape(GizmoKind.Cube, center, size, color));

    public void DrawLine(Vector3 from, Vector3 to) => _shapes.Add(new GizmoShape(GizmoKind.Line, from, to, color));

    public void Clear() => _shapes.Clear();

    /// <summary>
    /// Asks every active and enabled component of <paramref name="scene"/> that draws gizmos to draw them,
    /// in scene order; those on <paramref name="selected"/> (if any) draw as selected.
    /// </summary>
    public static Gizmos Collect(Scene scene, SceneObject? selected = null, bool playing = true)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var gizmos = new Gizmos { IsPlaying = playing };
        var drawers = scene.FindAll<IDrawGizmos>();
        foreach (var d in drawers)
        {
            var c = (Component)d;
            if (!c.IsActiveAndEnabled) continue;
            gizmos.color = Color.White;
            d.DrawGizmos(gizmos, selected is not null && c.SceneObject == selected);
        }
        return gizmos;
    }
}
