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
internal sealed unsafe class RaylibBackend : IDisposable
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

    /// <summary>Pixels on a side of the light's depth map.</summary>
    private const int ShadowSize = 2048;
    /// <summary>Renderers farther than this from what the camera looks at neither cast nor fit the shadow map.</summary>
    private const float ShadowReach = 20f;

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<RlTexture> _textures = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<Texture2D> _pendingUploads = new();
    private readonly List<MeshRenderer> _draw = new();
    private RlShader _lit;
    private RlShader _depth;
    private RlMaterial _material;
    private RlMaterial _depthMaterial;
    private RlTexture _white;
    private RenderTexture2D _shadowTarget;
    private bool _hasShadowTarget;
    private int _locLightDir, _locLightColor, _locAmbient, _locColor, _locBackColor, _locSoft, _locSheen, _locView, _locUnlit, _locUvScale, _locUvOffset;
    private int _locShadows, _locLightVP, _locShadowTexel;

    /// <summary>The backend of the open window, for 2D passes that upload textures (the UI).</summary>
    internal static RaylibBackend? Current { get; private set; }

    public RaylibBackend()
    {
        Current = this;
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
        CreateShadowTarget();
    }

    private void CreateShadowTarget()
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return;
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var depthTexture = new RlTexture { Id = depth, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        _shadowTarget = new RenderTexture2D { Id = fbo, Texture = depthTexture, Depth = depthTexture };
        _hasShadowTarget = complete;
        if (!complete) Debug.LogWarning("Render: the shadow map could not be set up; drawing without shadows");
    }

    /// <summary>Draws one frame: background, 3D scene, then 2D passes (canvases and overlays) by order.</summary>
    public void Render()
    {
        while (_pendingUploads.TryDequeue(out var texture)) TextureOf(texture);
        var cam = Camera.Main;
        Raylib.ClearBackground(ToRl(cam?.BackgroundColor ?? new Color(0.1f, 0.1f, 0.12f)));
        if (cam != null) Draw3D(cam);
        RenderPasses.Draw2D();
        if (Time.FrameCount % MeshIdleFrames == 0) ReleaseIdleMeshes();
    }

    private void ReleaseIdleMeshes()
    {
        _idle.Clear();
        foreach (var (mesh, gpu) in _meshes)
            if (Time.FrameCount - gpu.LastDrawn > MeshIdleFrames) _idle.Add(mesh);
        foreach (var mesh in _idle)
        {
            if (_meshes.Remove(mesh, out var gpu) && gpu.Version >= 0) Raylib.UnloadMesh(gpu.Mesh);
        }
        _idle.Clear();
    }

    private void Draw3D(Camera cam)
    {
        _draw.Clear();
        foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled) continue;
            var mesh = r.GetComponent<MeshFilter>()?.Mesh;
            if (mesh == null || mesh.Vertices.Length == 0 || mesh.Triangles.Length == 0) continue;
            _draw.Add(r);
        }

        var light = EngineObject.FindObjectsOfType<Light>().FirstOrDefault(l => l.IsActiveAndEnabled);
        var dir = light != null ? Vector3.Normalize(light.Transform.Forward) : Vector3.Normalize(new Vector3(-0.3f, -1f, -0.4f));
        var lc = light != null ? light.Color * light.Intensity : Color.White;
        bool shadows = light != null && DrawShadowMap(cam, dir);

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
    }

    /// <summary>
    /// Renders the depth of the shadow casters near what the camera looks at, seen from the light.
    /// The light's box is rounded and its centre snapped to whole texels, so a carpet rolling inside
    /// it does not make the shadows shimmer.
    /// </summary>
    private bool DrawShadowMap(Camera cam, Vector3 lightDir)
    {
        if (!_hasShadowTarget) return false;
        var forward = cam.Transform.Forward;
        var origin = cam.Transform.Position;
        // What the camera looks at: where its view meets the ground, or a little ahead.
        var focus = forward.Y < -0.05f ? origin + forward * (-origin.Y / forward.Y) : origin + forward * 10f;
        if (Vector3.Distance(origin, focus) > 60f) focus = origin + forward * 10f;

        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        foreach (var r in _draw)
        {
            if (!r.CastShadows || r.Material.Shading == ShadingModel.Unlit || r.WorldBounds is not { } b) continue;
            if (Vector3.Distance(b.Center, focus) > ShadowReach) continue;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
            any = true;
        }
        if (!any) return false;

        var centre = (min + max) * 0.5f;
        float radius = MathF.Ceiling(Vector3.Distance(min, max) * 0.5f * 4f + 0.5f) / 4f;
        var up = MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(lightDir, up));
        var lightUp = Vector3.Cross(right, lightDir);
        float texel = 2f * radius / ShadowSize;
        centre += right * (Snap(Vector3.Dot(centre, right), texel) - Vector3.Dot(centre, right))
                  + lightUp * (Snap(Vector3.Dot(centre, lightUp), texel) - Vector3.Dot(centre, lightUp));
        float distance = radius + 2f;
        var eye = centre - lightDir * distance;
        var lightCamera = new Camera3D(eye, centre, lightUp, 2f * radius, CameraProjection.Orthographic);

        Raylib.BeginTextureMode(_shadowTarget);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(0.05, distance + radius + 2f);
        Raylib.BeginMode3D(lightCamera);
        var lightVP = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        // Sheets cast from both sides.
        Rlgl.DisableBackfaceCulling();
        foreach (var r in _draw)
        {
            if (!r.CastShadows || r.Material.Shading == ShadingModel.Unlit) continue;
            if (r.WorldBounds is { } b && Vector3.Distance(b.Center, focus) > ShadowReach) continue;
            var gpu = Upload(r.GetComponent<MeshFilter>()!.Mesh!);
            Raylib.DrawMesh(gpu.Mesh, _depthMaterial, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix));
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();

        Raylib.SetShaderValueMatrix(_lit, _locLightVP, lightVP);
        Raylib.SetShaderValue(_lit, _locShadowTexel, texel, ShaderUniformDataType.Float);
        return true;
    }

    private static float Snap(float value, float step) => MathF.Round(value / step) * step;

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>Queues a new texture for upload at the start of the next frame (any thread).</summary>
    internal void UploadBeforeNextFrame(Texture2D texture) => _pendingUploads.Enqueue(texture);

    internal RlTexture TextureOf(Texture2D tex)
    {
        if (tex.GpuHandle is RlTexture t)
        {
            if (tex.UploadedVersion != tex.Version) Reupload(tex, ref t);
            return t;
        }
        RlTexture gpu;
        if (tex.Pixels != null)
        {
            fixed (byte* p = tex.Pixels)
            {
                var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib.LoadTextureFromImage(img);
            }
        }
        else gpu = Raylib.LoadTexture(tex.FilePath!);
        if (tex.Smooth)
        {
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        Raylib.SetTextureWrap(gpu, tex.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        tex.GpuHandle = gpu;
        tex.UploadedVersion = tex.Version;
        _textures.Add(gpu);
        return gpu;
    }

    private static void Reupload(Texture2D tex, ref RlTexture gpu)
    {
        fixed (byte* p = tex.Pixels) Raylib.UpdateTexture(gpu, p);
        if (tex.Smooth) Raylib.GenTextureMipmaps(ref gpu);
        tex.UploadedVersion = tex.Version;
        tex.GpuHandle = gpu;
    }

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
        var img = Raylib.LoadImageFromScreen();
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

    public static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        if (Current == this) Current = null;
        foreach (var gpu in _meshes.Values)
            if (gpu.Version >= 0) Raylib.UnloadMesh(gpu.Mesh);
        _meshes.Clear();
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        Raylib.UnloadTexture(_white);
        if (_shadowTarget.Id != 0)
        {
            Rlgl.UnloadTexture(_shadowTarget.Depth.Id);
            Rlgl.UnloadFramebuffer(_shadowTarget.Id);
        }
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_lit);
    }
}

/// <summary>2D passes drawn after the 3D scene, lowest order first (canvases, then overlays).</summary>
public static class RenderPasses
{
    private static readonly List<(int order, int seq, Action draw)> Passes = new();
    private static int _seq;

    /// <summary>Adds a pass; returns a token that removes it when disposed.</summary>
    public static IDisposable Add(int order, Action draw)
    {
        var entry = (order, _seq++, draw);
        Passes.Add(entry);
        Passes.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
        return new Removal(() => Passes.Remove(entry));
    }

    internal static void Draw2D()
    {
        foreach (var (_, _, draw) in Passes.ToArray())
        {
            try { draw(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void Reset()
    {
        Passes.Clear();
        _seq = 0;
    }

    private sealed class Removal(Action remove) : IDisposable
    {
        private Action? _remove = remove;
        public void Dispose()
        {
            _remove?.Invoke();
            _remove = null;
        }
    }
}
