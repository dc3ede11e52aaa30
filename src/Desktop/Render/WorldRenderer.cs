using System.Numerics;
using Raylib_cs;
using Tideworks.Engine;
using static Raylib_cs.Raylib;
using Color = Tideworks.Engine.Color;
using Material = Raylib_cs.Material;

namespace Tideworks.Desktop.Render;

/// <summary>Counts what the renderer submits to the GPU in a frame.</summary>
internal sealed class DrawStats
{
    public int DrawCalls;
    public int Instances;
    public void Reset() { DrawCalls = 0; Instances = 0; }
}

/// <summary>The look of the world: sun, ambient, fog and sky colours.</summary>
internal sealed class Atmosphere
{
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.45f, 0.8f, -0.35f));
    public Vector3 SunColor = new(0.76f, 0.7f, 0.6f);
    public Vector3 SkyAmbient = new(0.44f, 0.5f, 0.6f);
    public Vector3 GroundAmbient = new(0.36f, 0.33f, 0.3f);
    public Color SkyTop = new(0.33f, 0.6f, 0.9f);
    public Color Horizon = new(0.78f, 0.88f, 0.95f);
    public float FogNear = 45f;
    public float FogFar = 160f;
    public Vector3 DeepWater = new(0.05f, 0.32f, 0.52f);
    public Vector3 ShallowWater = new(0.16f, 0.62f, 0.72f);
}

/// <summary>
/// Draws the 3D world with our shaders: one instanced draw per shape for every opaque piece, then the
/// sea, then see-through things (particles, fading pieces). <see cref="Instanced"/> = false draws one
/// call per piece instead (kept for comparison in the render benchmark).
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[FrameGather.ShapeCount];
    private Shader _instancedShader, _singleShader, _waterShader;
    private Material _instancedMaterial, _singleMaterial, _waterMaterial;
    private readonly Uniforms _instancedUniforms, _singleUniforms, _waterUniforms;
    private Mesh _waterMesh;
    private readonly WaterGrid _grid = new();
    private bool _waterReady;

    public DrawStats Stats { get; } = new();
    public Atmosphere Atmosphere { get; } = new();
    public bool Instanced { get; set; } = true;

    public WorldRenderer()
    {
        for (int i = 0; i < _meshes.Length; i++) _meshes[i] = Upload(ShapeMeshes.Build((MeshShape)i));

        _instancedShader = LoadShaderFromMemory(Shaders.LitVertexInstanced, Shaders.LitFragment);
        _instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(_instancedShader, "instanceTransform");
        _singleShader = LoadShaderFromMemory(Shaders.LitVertexSingle, Shaders.LitFragment);
        _waterShader = LoadShaderFromMemory(Shaders.WaterVertex, Shaders.WaterFragment);
        if (!IsShaderValid(_instancedShader) || !IsShaderValid(_singleShader) || !IsShaderValid(_waterShader))
            throw new Hosting.KnownFaultException("the world shaders did not compile: this program needs OpenGL 3.3");

        _instancedUniforms = new Uniforms(_instancedShader);
        _singleUniforms = new Uniforms(_singleShader);
        _waterUniforms = new Uniforms(_waterShader);

        _instancedMaterial = LoadMaterialDefault();
        _instancedMaterial.Shader = _instancedShader;
        _singleMaterial = LoadMaterialDefault();
        _singleMaterial.Shader = _singleShader;
        _waterMaterial = LoadMaterialDefault();
        _waterMaterial.Shader = _waterShader;
    }

    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        var pos = data.PositionArray();
        var nrm = data.NormalArray();
        pos.AsSpan().CopyTo(new Span<float>(mesh.Vertices, pos.Length));
        nrm.AsSpan().CopyTo(new Span<float>(mesh.Normals, nrm.Length));
        UploadMesh(ref mesh, false);
        return mesh;
    }

    private void EnsureWaterMesh()
    {
        if (_waterReady) return;
        var mesh = new Mesh(WaterGrid.VertexCount, _grid.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocIndices();
        _grid.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, _grid.Indices.Length));
        UploadMesh(ref mesh, true);
        _waterMesh = mesh;
        _waterReady = true;
    }

    /// <summary>Draws the gathered frame inside an already begun 3D mode whose matrices are <paramref name="view"/>'s.</summary>
    public void Draw(FrameGather frame, in ViewCamera view, float time)
    {
        Stats.Reset();
        SetLighting(_instancedShader, _instancedUniforms, view);
        SetLighting(_singleShader, _singleUniforms, view);
        SetLighting(_waterShader, _waterUniforms, view);

        for (int s = 0; s < FrameGather.ShapeCount; s++) DrawBatch(s, frame.Opaque[s]);

        BeginBlendMode(BlendMode.Alpha);
        for (int i = 0; i < frame.Water.Count; i++) DrawWater(frame.Water[i], time);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int s = 0; s < FrameGather.ShapeCount; s++) DrawBatch(s, frame.Transparent[s]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        EndBlendMode();
    }

    private void DrawBatch(int shape, InstanceBatch batch)
    {
        if (batch.Count == 0) return;
        Stats.Instances += batch.Count;
        if (Instanced)
        {
            DrawMeshInstanced(_meshes[shape], _instancedMaterial, batch.Items, batch.Count);
            Stats.DrawCalls++;
            return;
        }
        var items = batch.Items;
        for (int i = 0; i < batch.Count; i++)
        {
            DrawMesh(_meshes[shape], _singleMaterial, items[i]);
            Stats.DrawCalls++;
        }
    }

    private void DrawWater(WaterSurface w, float time)
    {
        EnsureWaterMesh();
        _grid.Update(w, time);
        UpdateMeshBuffer(_waterMesh, 0, (ReadOnlySpan<float>)_grid.Positions, 0);
        SetFloat(_waterShader, _waterUniforms.SeaLevel, w.Height);
        SetFloat(_waterShader, _waterUniforms.WaveHeight, MathF.Max(w.WaveHeight, 0.01f));
        Rlgl.DisableBackfaceCulling();
        DrawMesh(_waterMesh, _waterMaterial, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Stats.DrawCalls++;
    }

    /// <summary>Uniform locations of one of our shaders, looked up once.</summary>
    private readonly struct Uniforms
    {
        public readonly int SunDir, SunColor, SkyAmbient, GroundAmbient, FogColor, FogRange, CameraPos;
        public readonly int SeaLevel, WaveHeight, DeepColor, ShallowColor, SkyColor;

        public Uniforms(Shader sh)
        {
            SunDir = GetShaderLocation(sh, "sunDir");
            SunColor = GetShaderLocation(sh, "sunColor");
            SkyAmbient = GetShaderLocation(sh, "skyAmbient");
            GroundAmbient = GetShaderLocation(sh, "groundAmbient");
            FogColor = GetShaderLocation(sh, "fogColor");
            FogRange = GetShaderLocation(sh, "fogRange");
            CameraPos = GetShaderLocation(sh, "cameraPos");
            SeaLevel = GetShaderLocation(sh, "seaLevel");
            WaveHeight = GetShaderLocation(sh, "waveHeight");
            DeepColor = GetShaderLocation(sh, "deepColor");
            ShallowColor = GetShaderLocation(sh, "shallowColor");
            SkyColor = GetShaderLocation(sh, "skyColor");
        }
    }

    private void SetLighting(Shader sh, in Uniforms u, in ViewCamera view)
    {
        var a = Atmosphere;
        var horizon = new Vector3(a.Horizon.R, a.Horizon.G, a.Horizon.B);
        SetVec3(sh, u.SunDir, a.SunDirection);
        SetVec3(sh, u.SunColor, a.SunColor);
        SetVec3(sh, u.SkyAmbient, a.SkyAmbient);
        SetVec3(sh, u.GroundAmbient, a.GroundAmbient);
        SetVec3(sh, u.FogColor, horizon);
        if (u.FogRange >= 0) SetShaderValue(sh, u.FogRange, new Vector2(a.FogNear, a.FogFar), ShaderUniformDataType.Vec2);
        SetVec3(sh, u.CameraPos, view.Position);
        SetVec3(sh, u.DeepColor, a.DeepWater);
        SetVec3(sh, u.ShallowColor, a.ShallowWater);
        SetVec3(sh, u.SkyColor, horizon);
    }

    private static void SetVec3(Shader sh, int loc, Vector3 v)
    {
        if (loc >= 0) SetShaderValue(sh, loc, v, ShaderUniformDataType.Vec3);
    }

    private static void SetFloat(Shader sh, int loc, float v)
    {
        if (loc >= 0) SetShaderValue(sh, loc, v, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++) UnloadMesh(_meshes[i]);
        if (_waterReady) UnloadMesh(_waterMesh);
        UnloadShader(_instancedShader);
        UnloadShader(_singleShader);
        UnloadShader(_waterShader);
    }
}
