using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine;

/// <summary>The light's depth pass: its target and the window of the scene it covers.</summary>
internal sealed unsafe partial class RaylibBackend
{
    /// <summary>A depth target of the given side; remade when the side changes. False when it cannot be made.</summary>
    private bool EnsureShadowTarget(int size)
    {
        if (_shadowFailed) return false;
        if (_shadowTarget.Id != 0 && _shadowTarget.Depth.Width == size) return true;
        ReleaseShadowTarget();
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return Fail();
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var depthTexture = new RlTexture { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        _shadowTarget = new RenderTexture2D { Id = fbo, Texture = depthTexture, Depth = depthTexture };
        return complete || Fail();

        bool Fail()
        {
            ReleaseShadowTarget();
            _shadowFailed = true;
            Debug.LogWarning("Render: the shadow map could not be set up; drawing without shadows");
            return false;
        }
    }

    private void ReleaseShadowTarget()
    {
        if (_shadowTarget.Id == 0) return;
        Rlgl.UnloadTexture(_shadowTarget.Depth.Id);
        Rlgl.UnloadFramebuffer(_shadowTarget.Id);
        _shadowTarget = default;
    }

    /// <summary>
    /// Renders the depth of the shadow casters near what the camera looks at, seen from the light.
    /// The light's box is rounded and its centre snapped to whole texels, so a carpet rolling inside
    /// it does not make the shadows shimmer. Only the part of the box where shadows can fall is
    /// rendered: a floor under everything (the table) widens the box, and with it the texel, but
    /// throws no shadow of its own, so the map covers the rest and the strip their shadows reach on it.
    /// </summary>
    private bool DrawShadowMap(Camera cam, Vector3 lightDir)
    {
        if (_shadowFailed) return false;
        var forward = cam.Transform.Forward;
        var origin = cam.Transform.Position;
        // What the camera looks at: where its view meets the ground, or a little ahead.
        var focus = forward.Y < -0.05f ? origin + forward * (-origin.Y / forward.Y) : origin + forward * 10f;
        if (Vector3.Distance(origin, focus) > 60f) focus = origin + forward * 10f;

        _casters.Clear();
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in _draw)
        {
            if (!r.CastShadows || r.Material.Shading == ShadingModel.Unlit || r.WorldBounds is not { } b) continue;
            if (Vector3.Distance(b.Center, focus) > ShadowReach) continue;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
            _casters.Add((r, b));
        }
        if (_casters.Count == 0) return false;

        var centre = (min + max) * 0.5f;
        float radius = MathF.Ceiling(Vector3.Distance(min, max) * 0.5f * 4f + 0.5f) / 4f;
        var up = MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(lightDir, up));
        var lightUp = Vector3.Cross(right, lightDir);
        float texel = 2f * radius / ShadowSize;
        centre += right * (Snap(Vector3.Dot(centre, right), texel) - Vector3.Dot(centre, right))
                  + lightUp * (Snap(Vector3.Dot(centre, lightUp), texel) - Vector3.Dot(centre, lightUp));
        float distance = radius + 2f;

        // The map's window on the full box, in whole texels from its centre, so texels fall where they would on the full map.
        var (cx, cy, size) = ShadowWindow(centre, right, lightUp, lightDir, texel);
        if (!EnsureShadowTarget(size)) return false;
        var windowCentre = centre + right * (cx * texel) + lightUp * (cy * texel);
        var eye = windowCentre - lightDir * distance;
        var lightCamera = new Camera3D(eye, windowCentre, lightUp, size * texel, CameraProjection.Orthographic);

        Raylib.BeginTextureMode(_shadowTarget);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(0.05, distance + radius + 2f);
        Raylib.BeginMode3D(lightCamera);
        var lightVP = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        // Sheets cast from both sides.
        Rlgl.DisableBackfaceCulling();
        foreach (var (r, _) in _casters)
        {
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

    /// <summary>
    /// Where shadows can fall, as a square window on the light's view (its centre in texels from
    /// <paramref name="centre"/> and its side): the casters above the floor, and the floor as far as
    /// their shadows reach. Without a floor it is the whole box.
    /// </summary>
    private (int X, int Y, int Size) ShadowWindow(Vector3 centre, Vector3 right, Vector3 lightUp, Vector3 lightDir, float texel)
    {
        // The floor is the caster widest across; it must lie under all the others.
        int floorIndex = 0;
        for (int i = 1; i < _casters.Count; i++)
        {
            Vector3 a = _casters[i].Bounds.Size, widest = _casters[floorIndex].Bounds.Size;
            if (a.X * a.Z > widest.X * widest.Z) floorIndex = i;
        }
        var floor = _casters[floorIndex].Bounds;
        float restBottom = float.MaxValue;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        float floorTop = floor.Max.Y;
        int rest = 0;
        for (int i = 0; i < _casters.Count; i++)
        {
            if (i == floorIndex) continue;
            var b = _casters[i].Bounds;
            // Another floor no higher than this one (the next stage's table during a flight between them) throws nothing onto it.
            if (b.Max.Y <= floorTop + 1e-3f) continue;
            rest++;
            restBottom = MathF.Min(restBottom, b.Min.Y);
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        if (rest == 0 || floorTop > restBottom + 1e-3f || lightDir.Y > -0.2f) return (0, 0, ShadowSize);

        // Shadows fall this far sideways onto the floor from the highest caster, plus the filter's reach.
        float throw_ = (max.Y - floorTop) * new Vector2(lightDir.X, lightDir.Z).Length() / -lightDir.Y + 4f * texel;
        min = new Vector3(min.X - throw_, floorTop, min.Z - throw_);
        max = new Vector3(max.X + throw_, max.Y, max.Z + throw_);
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z) - centre;
            float x = Vector3.Dot(corner, right) / texel, y = Vector3.Dot(corner, lightUp) / texel;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        int cx = (int)MathF.Round((x0 + x1) * 0.5f), cy = (int)MathF.Round((y0 + y1) * 0.5f);
        float half = MathF.Max(MathF.Max(x1 - cx, cx - x0), MathF.Max(y1 - cy, cy - y0));
        // Rounded up to a step, so the target is not remade while carpets roll inside the window.
        int size = Math.Min(ShadowSize, ((int)MathF.Ceiling(2f * half) + ShadowStep - 1) / ShadowStep * ShadowStep);
        return size >= ShadowSize ? (0, 0, ShadowSize) : (cx, cy, size);
    }

    private static float Snap(float value, float step) => MathF.Round(value / step) * step;
}
