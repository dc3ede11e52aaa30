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
    /// <summary>Instances left out because they lie outside the view.</summary>
    public int Culled;
    /// <summary>Bytes of instance data sent to the GPU this frame.</summary>
    public long UploadBytes;
    /// <summary>Stopwatch ticks spent in the renderer's own work on instances (culling, copying out), without the GL calls.</summary>
    public long CullTicks;
    public void Reset() { DrawCalls = 0; Instances = 0; Culled = 0; UploadBytes = 0; CullTicks = 0; }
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
/// Draws the 3D world with our shaders: instanced draws per shape for every opaque piece (the kept
/// instances, then the moving ones), then the sea, then see-through things (particles, fading pieces,
/// shadows). Instance data lives in GPU buffers made once per shape and kind and refilled each frame
/// with what lies in the view; the kept instances' buffer is refilled only when the gather rebuilt
/// them, and whole ground cells of them outside the view are skipped. <see cref="GpuBuffers"/> = false
/// uses raylib's <c>DrawMeshInstanced</c> (a new buffer per call, nothing culled) and
/// <see cref="Instanced"/> = false one call per piece, both kept for comparison in the benchmarks.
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
    public bool GpuBuffers { get; set; } = true;

    private const int MatrixBytes = 64;
    // Buffers refilled every frame come in three sets used in turn, so that filling one never waits for
    // the GPU to finish drawing from it.
    private const int Sets = 3;
    private readonly InstanceBuffer[] _static = NewBuffers();
    private readonly InstanceBuffer[][] _moving = { NewBuffers(), NewBuffers(), NewBuffers() }, _clear = { NewBuffers(), NewBuffers(), NewBuffers() };
    private int _set;
    private readonly int[] _staticUploaded = new int[FrameGather.ShapeCount];
    private Matrix4x4[] _visible = new Matrix4x4[256];
    private int _instanceLoc, _viewLoc, _projectionLoc;

    /// <summary>One GPU vertex buffer of instance matrices, grown (made anew) only when too small.</summary>
    private sealed class InstanceBuffer
    {
        public uint Id;
        public int Capacity;
        public int Version = -1;

        public void Ensure(int count)
        {
            if (count <= Capacity) return;
            if (Id != 0) Rlgl.UnloadVertexBuffer(Id);
            Capacity = Math.Max(count, Math.Max(64, Capacity * 2));
            Id = Rlgl.LoadVertexBuffer(null, Capacity * MatrixBytes, true);
        }

        public void Unload()
        {
            if (Id != 0) Rlgl.UnloadVertexBuffer(Id);
            Id = 0;
            Capacity = 0;
        }
    }

    private static InstanceBuffer[] NewBuffers()
    {
        var b = new InstanceBuffer[FrameGather.ShapeCount];
        for (int i = 0; i < b.Length; i++) b[i] = new InstanceBuffer();
        return b;
    }

    public WorldRenderer()
    {
        for (int i = 0; i < _meshes.Length; i++) _meshes[i] = Upload(ShapeMeshes.Build((MeshShape)i));

        _instancedShader = LoadShaderFromMemory(Shaders.LitVertexInstanced, Shaders.LitFragment);
        _instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(_instancedShader, "instanceTransform");
        _instanceLoc = _instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel];
        _viewLoc = GetShaderLocation(_instancedShader, "matView");
        _projectionLoc = GetShaderLocation(_instancedShader, "matProjection");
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

    /// <summary>Draws the gathered frame seen from <paramref name="view"/>: begins raylib's 3D mode with the view's own projection and view matrices, draws, and ends it.</summary>
    public void DrawFrom(FrameGather frame, in ViewCamera view, float time)
    {
        BeginMode3D(new Camera3D(view.Position, view.Position + view.Forward, view.Up, view.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(ViewCamera.ForRaylib(view.Projection));
        Rlgl.SetMatrixModelView(ViewCamera.ForRaylib(view.View));
        Draw(frame, view, time);
        EndMode3D();
    }

    /// <summary>Draws the gathered frame inside an already begun 3D mode whose matrices are <paramref name="view"/>'s.</summary>
    public void Draw(FrameGather frame, in ViewCamera view, float time)
    {
        Stats.Reset();
        _set = (_set + 1) % Sets;
        SetLighting(_instancedShader, _instancedUniforms, view);
        SetLighting(_singleShader, _singleUniforms, view);
        SetLighting(_waterShader, _waterUniforms, view);
        var frustum = new Frustum(view.ViewProjection);
        bool buffers = GpuBuffers && Instanced;

        if (buffers)
        {
            BeginInstanced();
            for (int s = 0; s < FrameGather.ShapeCount; s++) DrawStatic(s, frame, frustum);
            for (int s = 0; s < FrameGather.ShapeCount; s++) DrawCulled(s, frame, opaque: true, _moving[_set][s], frustum);
            EndInstanced();
        }
        else
        {
            for (int s = 0; s < FrameGather.ShapeCount; s++) DrawBatch(s, frame.Static[s]);
            for (int s = 0; s < FrameGather.ShapeCount; s++) DrawBatch(s, frame.Opaque[s]);
        }

        BeginBlendMode(BlendMode.Alpha);
        for (int i = 0; i < frame.Water.Count; i++) DrawWater(frame.Water[i], time);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (buffers)
        {
            BeginInstanced();
            for (int s = 0; s < FrameGather.ShapeCount; s++) DrawCulled(s, frame, opaque: false, _clear[_set][s], frustum);
            EndInstanced();
        }
        else
        {
            for (int s = 0; s < FrameGather.ShapeCount; s++) DrawBatch(s, frame.Transparent[s]);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        EndBlendMode();
    }

    /// <summary>Flushes raylib's own batch and readies the instanced shader with the current view and projection.</summary>
    private void BeginInstanced()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_instancedShader.Id);
        if (_viewLoc >= 0) Rlgl.SetUniformMatrix(_viewLoc, Rlgl.GetMatrixModelview());
        if (_projectionLoc >= 0) Rlgl.SetUniformMatrix(_projectionLoc, Rlgl.GetMatrixProjection());
    }

    private static void EndInstanced() => Rlgl.DisableShader();

    /// <summary>The kept instances of a shape: uploaded when rebuilt, drawn a run of visible cells at a time.</summary>
    private void DrawStatic(int shape, FrameGather frame, in Frustum frustum)
    {
        var batch = frame.Static[shape];
        if (batch.Count == 0) return;
        var buffer = _static[shape];
        if (buffer.Version != frame.StaticVersion || _staticUploaded[shape] != batch.Count)
        {
            buffer.Ensure(batch.Count);
            var staging = Staging(batch.Count);
            var items = batch.Items;
            for (int i = 0; i < batch.Count; i++) staging[i] = Matrix4x4.Transpose(items[i]);
            fixed (Matrix4x4* p = staging) Rlgl.UpdateVertexBuffer(buffer.Id, p, batch.Count * MatrixBytes, 0);
            buffer.Version = frame.StaticVersion;
            _staticUploaded[shape] = batch.Count;
            Stats.UploadBytes += batch.Count * MatrixBytes;
        }
        var cells = frame.StaticCells[shape];
        int runStart = -1, runEnd = -1;
        for (int i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            if (!frustum.Box(c.Min, c.Max))
            {
                Stats.Culled += c.Count;
                continue;
            }
            if (runStart >= 0 && c.Start == runEnd)
            {
                runEnd += c.Count;
                continue;
            }
            if (runStart >= 0) DrawInstances(shape, buffer.Id, runStart, runEnd - runStart);
            runStart = c.Start;
            runEnd = c.Start + c.Count;
        }
        if (runStart >= 0) DrawInstances(shape, buffer.Id, runStart, runEnd - runStart);
    }

    /// <summary>
    /// Instances of this frame, read from the gather's parts in order: those in the view are copied out,
    /// uploaded and drawn in one call. Places that hold no instance (a shadow whose ray found no ground) are skipped.
    /// </summary>
    private void DrawCulled(int shape, FrameGather frame, bool opaque, InstanceBuffer buffer, in Frustum frustum)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        int total = 0;
        for (int k = 0; k < FrameGather.PartCount; k++)
            total += (opaque ? frame.PartOpaque(k, shape) : frame.PartTransparent(k, shape)).Count;
        if (total == 0) return;
        var visible = Staging(total);
        int n = 0, culled = 0;
        for (int k = 0; k < FrameGather.PartCount; k++)
        {
            var batch = opaque ? frame.PartOpaque(k, shape) : frame.PartTransparent(k, shape);
            var items = batch.Items;
            for (int i = 0; i < batch.Count; i++)
            {
                ref var m = ref items[i];
                if (InstanceBatch.IsDead(m)) continue;
                if (frustum.Sphere(InstanceBounds.Centre(m), InstanceBounds.Radius(m))) visible[n++] = Matrix4x4.Transpose(m);
                else culled++;
            }
        }
        Stats.Culled += culled;
        Stats.CullTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        if (n == 0) return;
        buffer.Ensure(n);
        fixed (Matrix4x4* p = visible) Rlgl.UpdateVertexBuffer(buffer.Id, p, n * MatrixBytes, 0);
        Stats.UploadBytes += n * MatrixBytes;
        DrawInstances(shape, buffer.Id, 0, n);
    }

    /// <summary>
    /// The upload area. A packed matrix is in raylib's layout, which raylib itself turns into the float
    /// order the shader's matrix attribute reads; our buffers skip raylib, so each is transposed into it.
    /// </summary>
    private Matrix4x4[] Staging(int count)
    {
        if (_visible.Length < count) _visible = new Matrix4x4[Math.Max(count, _visible.Length * 2)];
        return _visible;
    }

    /// <summary>One instanced draw of <paramref name="count"/> matrices from <paramref name="first"/> on in a buffer.</summary>
    private void DrawInstances(int shape, uint vbo, int first, int count)
    {
        var mesh = _meshes[shape];
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(vbo);
        for (int i = 0; i < 4; i++)
        {
            uint loc = (uint)(_instanceLoc + i);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttribute(loc, 4, Rlgl.FLOAT, false, MatrixBytes, first * MatrixBytes + i * 16);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        for (int i = 0; i < 4; i++) Rlgl.DisableVertexAttribute((uint)(_instanceLoc + i));
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        Stats.Instances += count;
        Stats.DrawCalls++;
    }

    private void DrawBatch(int shape, InstanceBatch batch)
    {
        if (batch.Count == 0) return;
        Stats.Instances += batch.Count;
        if (Instanced)
        {
            DrawMeshInstanced(_meshes[shape], _instancedMaterial, batch.Items, batch.Count);
            Stats.DrawCalls++;
            Stats.UploadBytes += batch.Count * MatrixBytes;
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
        for (int i = 0; i < _static.Length; i++)
        {
            _static[i].Unload();
            for (int k = 0; k < Sets; k++) { _moving[k][i].Unload(); _clear[k][i].Unload(); }
        }
        if (_waterReady) UnloadMesh(_waterMesh);
        UnloadShader(_instancedShader);
        UnloadShader(_singleShader);
        UnloadShader(_waterShader);
    }
}
