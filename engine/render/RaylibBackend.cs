using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine;

/// <summary>Draws the scene through Raylib: 3D meshes with the lit shader, then the 2D passes.</summary>
internal sealed unsafe partial class RaylibBackend : IDisposable
{
    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int Version = -1;
        public int VertexCount;
        public int IndexCount;
        public int LastDrawn;
    }

    /// <summary>Frames a mesh may go undrawn before its buffers are released (destroyed objects leave theirs behind).</summary>
    private const int MeshIdleFrames = 600;
    private readonly List<Mesh> _idle = new();
    private int _unloadsSeen;

    /// <summary>Pixels on a side of the light's depth map over the whole box (the texel size, and so the softness, follows from it).</summary>
    private const int ShadowSize = 2048;
    /// <summary>The rendered window of the map is a multiple of this many texels.</summary>
    private const int ShadowStep = 64;
    /// <summary>Renderers farther than this from what the camera looks at neither cast nor fit the shadow map.</summary>
    private const float ShadowReach = 20f;

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    // Each GPU texture with the texture it was made from: once that is collected, nothing can draw it again.
    private readonly List<(WeakReference<Texture2D> Owner, RlTexture Gpu)> _textures = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<Texture2D> _pendingUploads = new();
    /// <summary>Milliseconds a frame may spend on uploads ahead of use.</summary>
    private const double UploadBudgetMs = 3;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<MeshRenderer> _draw = new();
    private readonly List<(MeshRenderer Renderer, Bounds Bounds)> _casters = new();
    private RlShader _lit;
    private RlShader _depth;
    private RlMaterial _material;
    private RlMaterial _depthMaterial;
    private RlTexture _white;
    private RenderTexture2D _shadowTarget;
    // The 3D pass's pipeline states still to build ahead (see WarmUpStep), or -1 once built.
    private int _warmStep;
    private const int WarmUpFromFrame = 3;
    private Texture2D[]? _warmTextures;
    private RlMesh _warmMesh;
    private bool _shadowFailed;
    private int _locLightDir, _locLightColor, _locAmbient, _locColor, _locBackColor, _locSoft, _locSheen, _locView, _locUnlit, _locUvScale, _locUvOffset;
    private int _locShadows, _locLightVP, _locShadowTexel;
    // Set where the 3D pass is drawn once a pixel and filtered, in place of the window's multisampling.
    private readonly EdgeFilter? _edgeFilter;

    /// <summary>The backend of the open window, for 2D passes that upload textures (the UI).</summary>
    internal static RaylibBackend? Current { get; private set; }

    public RaylibBackend(AntiAliasing antiAliasing = AntiAliasing.Auto)
    {
        Current = this;
        _unloadsSeen = Resources.Unloads;
        var renderer = GlDriver.Renderer();
        if (antiAliasing == AntiAliasing.Auto) antiAliasing = GlDriver.IsSoftware(renderer) ? AntiAliasing.Fxaa : AntiAliasing.Msaa;
        if (antiAliasing == AntiAliasing.Fxaa) _edgeFilter = new EdgeFilter();
        int samples = Math.Max(1, GlDriver.BoundSamples() ?? 0);
        Debug.Log($"Render: {renderer ?? "an unnamed GL renderer"}; edges smoothed by {(_edgeFilter != null ? "an edge filter over the 3D pass (FXAA)" : "4x multisampling")}; the window has {samples} sample{(samples == 1 ? "" : "s")} a pixel");
        _lit = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        _locColor = Raylib.GetShaderLocation(_lit, "baseColor");
        _locSoft = Raylib.GetShaderLocation(_lit, "softness");
        _locSheen = Raylib.GetShaderLocation(_lit, "sheen");
        _locView = Raylib.GetShaderLocation(_lit, "viewPos");
        _locUnlit = Raylib.GetShaderLocation(_lit, "unlit");
        _locUvScale = Raylib.GetShaderLocation(_lit, "uvScale");
        _locUvOffset = Raylib.GetShaderLocation(_lit, "uvOffset");
        _locBackColor = Raylib.GetShaderLocation(_lit, "backColor");
        _locShadows = Raylib.GetShaderLocation(_lit, "shadows");
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
        _locShadowTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
        // The shadow map rides in the material's second map slot.
        _lit.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(_lit, "shadowMap");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        var img = Raylib.GenImageColor(2, 2, RlColor.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        _depth = Raylib.LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
    }

    /// <summary>Draws one frame: background, 3D scene, then 2D passes (canvases and overlays) by order.</summary>
    public void Render()
    {
        bool levelChanged = Resources.Unloads != _unloadsSeen;
        if (levelChanged)
        {
            // A level change: the buffers of what the last frames no longer drew (the stage played before) go
            // before the new level's are uploaded, so the driver's heap reuses their room.
            _unloadsSeen = Resources.Unloads;
            ReleaseUnused(2);
        }
        // The frame a level changes in has built it already: uploads ahead of use wait for the next one (what
        // this frame draws is still uploaded when drawn).
        if (!levelChanged) UploadPending();
        var cam = Camera.Main;
        Raylib.ClearBackground(ToRl(cam?.BackgroundColor ?? new Color(0.1f, 0.1f, 0.12f)));
        if (cam != null) Draw3D(cam);
        else WarmUpStep();
        RenderPasses.Draw2D();
        if (Time.FrameCount % MeshIdleFrames == 0) ReleaseUnused(MeshIdleFrames);
    }

    private void ReleaseUnused(int idleFrames)
    {
        _idle.Clear();
        foreach (var (mesh, gpu) in _meshes)
            if (Time.FrameCount - gpu.LastDrawn > idleFrames) _idle.Add(mesh);
        foreach (var mesh in _idle)
        {
            if (_meshes.Remove(mesh, out var gpu) && gpu.Version >= 0) Raylib.UnloadMesh(gpu.Mesh);
        }
        _idle.Clear();
        // The textures of levels played before (their carpets' weaves, their sprites) go with them.
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            if (_textures[i].Owner.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(_textures[i].Gpu);
            _textures.RemoveAt(i);
        }
    }

    private void Draw3D(Camera cam)
    {
        _renderers.Clear();
        EngineObject.CollectObjectsOfType(_renderers);
        _draw.Clear();
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            var mesh = r.GetComponent<MeshFilter>()?.Mesh;
            if (mesh == null || mesh.Vertices.Length == 0 || mesh.Triangles.Length == 0) continue;
            _draw.Add(r);
        }
        if (_draw.Count == 0)
        {
            WarmUpStep();
            return;
        }

        _lights.Clear();
        EngineObject.CollectObjectsOfType(_lights);
        Light? light = null;
        foreach (var l in _lights)
            if (l.IsActiveAndEnabled) { light = l; break; }
        var dir = light != null ? Vector3.Normalize(light.Transform.Forward) : Vector3.Normalize(new Vector3(-0.3f, -1f, -0.4f));
        var lc = light != null ? light.Color * light.Intensity : Color.White;
        bool shadows = light != null && DrawShadowMap(cam, dir);

        bool filtered = _edgeFilter?.BeginScene(ToRl(cam.BackgroundColor)) == true;
        var pos = cam.Transform.Position;
        var camera = new Camera3D(pos, pos + cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, CameraProjection.Perspective);
        // The camera's own clip range keeps depth precise enough for sheets a few millimetres apart.
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        Raylib.BeginMode3D(camera);
        SetVec3(_locLightDir, dir);
        SetVec3(_locLightColor, new Vector3(lc.R, lc.G, lc.B));
        var amb = RenderSettings.AmbientColor;
        SetVec3(_locAmbient, new Vector3(amb.R, amb.G, amb.B));
        SetVec3(_locView, pos);
        Raylib.SetShaderValue(_lit, _locShadows, shadows ? 1 : 0, ShaderUniformDataType.Int);
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadows ? _shadowTarget.Depth : _white;

        foreach (var r in _draw)
        {
            var mesh = r.GetComponent<MeshFilter>()!.Mesh!;
            var gpu = Upload(mesh);
            var m = r.Material;
            var c = m.Color;
            var back = m.BackColor ?? c;
            Raylib.SetShaderValue(_lit, _locColor, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_lit, _locBackColor, new Vector4(back.R, back.G, back.B, back.A), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_lit, _locSoft, m.Softness, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, _locSheen, m.Sheen, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, _locUnlit, m.Shading == ShadingModel.Unlit ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(_lit, _locUvScale, m.TextureScale, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_lit, _locUvOffset, m.TextureOffset, ShaderUniformDataType.Vec2);
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.MainTexture != null ? TextureOf(m.MainTexture) : _white;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
            if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix));
            if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
        }
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000.0);
        if (filtered) _edgeFilter!.EndScene();
    }

    /// <summary>
    /// Builds the 3D pass's pipeline states one a frame while no 3D is drawn (a loading screen). A software
    /// renderer compiles the code for each combination of shader, texture kind and target on its first draw,
    /// which would otherwise stall the first frames of the first level by a tenth of a second or more. Each
    /// step draws one zero-area triangle, so nothing reaches the screen.
    /// </summary>
    private void WarmUpStep()
    {
        // Not in the first frames: the window should show something as soon as it can.
        if (_warmStep < 0 || Time.FrameCount < WarmUpFromFrame) return;
        if (_warmTextures == null)
        {
            // The kinds the 3D pass draws: mipmapped, repeating or clamped, with power-of-two sides or not; and untextured.
            Texture2D Kind(int side, bool repeat) => new(side, side, new byte[side * side * 4]) { Repeat = repeat };
            _warmTextures = [Kind(4, true), Kind(4, false), Kind(3, true), Kind(3, false)];
            _warmMesh = new RlMesh(3, 1);
            _warmMesh.AllocVertices();
            _warmMesh.AllocNormals();
            _warmMesh.AllocTexCoords();
            _warmMesh.AllocIndices();
            Raylib.UploadMesh(ref _warmMesh, false);
        }
        int step = _warmStep++;
        var camera = new Camera3D(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective);
        if (step == 0)
        {
            // The light's depth pass.
            if (!EnsureShadowTarget(ShadowStep)) return;
            Raylib.BeginTextureMode(_shadowTarget);
            Rlgl.ClearScreenBuffers();
            Raylib.BeginMode3D(camera with { Projection = CameraProjection.Orthographic });
            Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(_warmMesh, _depthMaterial, Matrix4x4.Identity);
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            return;
        }
        if (step == 1)
        {
            // The edge filter's own pass.
            _edgeFilter?.WarmComposite();
            return;
        }
        // Then each texture kind (and none), with the shadow map bound and without it, into the target the 3D pass draws to.
        int kind = (step - 2) / 2;
        if (kind > _warmTextures.Length)
        {
            _warmStep = -1;
            Raylib.UnloadMesh(_warmMesh);
            _warmTextures = null;
            // The driver's compiling is done; its scratch memory goes back to the system.
            NativeHeap.TrimSoon();
            return;
        }
        bool shadows = step % 2 == 0 && !_shadowFailed && _shadowTarget.Id != 0;
        _edgeFilter?.BeginWarm();
        Raylib.BeginMode3D(camera);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = kind < _warmTextures.Length ? TextureOf(_warmTextures[kind]) : _white;
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadows ? _shadowTarget.Depth : _white;
        Raylib.SetShaderValue(_lit, _locShadows, shadows ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.DrawMesh(_warmMesh, _material, Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_warmMesh, _material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        _edgeFilter?.EndWarm();
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);

    // Its loops run long on a stage's first frame: compiled optimized ahead (by the code warm-up), not replaced mid-loop on that frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private GpuMesh Upload(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu)) _meshes[mesh] = gpu = new GpuMesh();
        gpu.LastDrawn = Time.FrameCount;
        if (gpu.Version == mesh.Version && gpu.VertexCount == mesh.Vertices.Length && gpu.IndexCount == mesh.Triangles.Length) return gpu;

        bool sameShape = gpu.Version >= 0 && gpu.VertexCount == mesh.Vertices.Length && gpu.IndexCount == mesh.Triangles.Length;
        if (sameShape)
        {
            // Same topology: rewrite the vertex and normal buffers in place.
            WriteVertices(ref gpu.Mesh, mesh);
            Raylib.UpdateMeshBuffer(gpu.Mesh, 0, gpu.Mesh.Vertices, mesh.Vertices.Length * 12, 0);
            Raylib.UpdateMeshBuffer(gpu.Mesh, 2, gpu.Mesh.Normals, mesh.Vertices.Length * 12, 0);
            gpu.Version = mesh.Version;
            return gpu;
        }
        if (gpu.Version >= 0) Raylib.UnloadMesh(gpu.Mesh);

        var rl = new RlMesh(mesh.Vertices.Length, mesh.Triangles.Length / 3);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocTexCoords();
        rl.AllocIndices();
        WriteVertices(ref rl, mesh);
        var uv = rl.TexCoordsAs<Vector2>();
        for (int i = 0; i < mesh.Vertices.Length; i++) uv[i] = i < mesh.UV.Length ? mesh.UV[i] : Vector2.Zero;
        var idx = rl.IndicesAs<ushort>();
        for (int i = 0; i < mesh.Triangles.Length; i++) idx[i] = (ushort)mesh.Triangles[i];
        Raylib.UploadMesh(ref rl, mesh.IsDynamic);
        gpu.Mesh = rl;
        gpu.Version = mesh.Version;
        gpu.VertexCount = mesh.Vertices.Length;
        gpu.IndexCount = mesh.Triangles.Length;
        return gpu;
    }

    private static void WriteVertices(ref RlMesh rl, Mesh mesh)
    {
        var v = rl.VerticesAs<Vector3>();
        var n = rl.NormalsAs<Vector3>();
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            v[i] = mesh.Vertices[i];
            n[i] = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
        }
    }

    /// <summary>Reads the frame drawn so far (call before the buffers are swapped) and writes it as PNG.</summary>
    public static bool SaveScreenshot(string path)
    {
        var img = ReadFrame();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            return Raylib.ExportImage(img, full);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// The frame as the screen shows it. Read straight from a multisampled window, a software driver gives one
    /// sample of each pixel, so the edges would come out jagged where the screen has them smooth; the samples
    /// are resolved into a plain target first.
    /// </summary>
    private static Image ReadFrame()
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        try
        {
            bool resolved = complete && GlDriver.ResolveWindowInto(fbo, width, height);
            var image = Raylib.LoadImageFromScreen();
            if (resolved) GlDriver.ReadFromWindow();
            return image;
        }
        finally
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(color);
        }
    }

    public static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        if (Current == this) Current = null;
        if (_warmTextures != null) Raylib.UnloadMesh(_warmMesh);
        foreach (var gpu in _meshes.Values)
            if (gpu.Version >= 0) Raylib.UnloadMesh(gpu.Mesh);
        _meshes.Clear();
        foreach (var (_, gpu) in _textures) Raylib.UnloadTexture(gpu);
        _textures.Clear();
        Raylib.UnloadTexture(_white);
        ReleaseShadowTarget();
        _edgeFilter?.Dispose();
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_lit);
    }
}
