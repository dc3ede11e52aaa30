using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Desktop.Render;

/// <summary>
/// The sea's grid, displaced on the CPU every frame with the engine's own wave function, so what is
/// drawn is exactly what floating objects sample. Cells are finest at the surface's centre and widen
/// toward its edge (out to <see cref="WaterSurface.Extent"/>), where fog hides the coarse ones.
/// </summary>
internal sealed class WaterGrid
{
    public const int Cells = 128;
    public const int Side = Cells + 1;
    private const float Linear = 0.3f;

    /// <summary>Still-water offsets of the grid points from the centre, for a unit extent.</summary>
    private static readonly float[] Offsets = BuildOffsets();

    public float[] Positions { get; } = new float[Side * Side * 3];
    public ushort[] Indices { get; } = BuildIndices();

    public static int VertexCount => Side * Side;

    private static float[] BuildOffsets()
    {
        var o = new float[Side];
        for (int i = 0; i < Side; i++)
        {
            float u = -1f + 2f * i / Cells;
            o[i] = Linear * u + (1f - Linear) * u * u * u;
        }
        return o;
    }

    private static ushort[] BuildIndices()
    {
        var idx = new ushort[Cells * Cells * 6];
        int k = 0;
        for (int z = 0; z < Cells; z++)
            for (int x = 0; x < Cells; x++)
            {
                int a = z * Side + x, b = a + 1, c = a + Side, d = c + 1;
                // Up-facing once the view mirrors x.
                idx[k++] = (ushort)a; idx[k++] = (ushort)b; idx[k++] = (ushort)c;
                idx[k++] = (ushort)b; idx[k++] = (ushort)d; idx[k++] = (ushort)c;
            }
        return idx;
    }

    /// <summary>The still-water position of grid point (i, j) of a surface.</summary>
    public static Vector3 RestPoint(WaterSurface w, int i, int j)
    {
        Vector3 c = w.Transform.Position;
        return new Vector3(c.X + Offsets[i] * w.Extent, c.Y, c.Z + Offsets[j] * w.Extent);
    }

    /// <summary>Recomputes every grid point at scene time <paramref name="time"/>.</summary>
    public void Update(WaterSurface w, float time)
    {
        var p = Positions;
        ReadOnlySpan<float> dirs = w.Directions;
        int k = 0;
        for (int j = 0; j < Side; j++)
            for (int i = 0; i < Side; i++)
            {
                Vector3 rest = RestPoint(w, i, j);
                Vector3 d = Waves.Displacement(rest, w.Steepness, w.Wavelength, w.Speed, dirs, time, w.WaveHeight);
                p[k++] = rest.X + d.X;
                p[k++] = rest.Y + d.Y;
                p[k++] = rest.Z + d.Z;
            }
    }

    public Vector3 Vertex(int i, int j)
    {
        int k = (j * Side + i) * 3;
        return new Vector3(Positions[k], Positions[k + 1], Positions[k + 2]);
    }
}
