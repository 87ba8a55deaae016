using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine;

/// <summary>How the 3D pass's edges are smoothed.</summary>
public enum AntiAliasing
{
    /// <summary>4x multisampling on a GPU; the edge filter where the driver renders on the CPU.</summary>
    Auto,
    /// <summary>4x multisampling of the window.</summary>
    Msaa,
    /// <summary>The 3D pass drawn once a pixel, then its edges smoothed by a post-process filter (FXAA).</summary>
    Fxaa,
}

/// <summary>
/// Draws the 3D pass into a target of one sample a pixel, then onto the window through an edge filter
/// (fast approximate anti-aliasing): where a pixel's neighbourhood changes colour sharply, it blends along
/// the edge. Only the edges of geometry are filtered, found where the depth does not run on as one plane
/// across the pixel, so a carpet's weave and pattern stay as sharp as multisampling leaves them. On a
/// software renderer this costs a fraction of multisampling, which repeats every depth test, blend and
/// store of the 3D pass for each sample.
/// </summary>
internal sealed unsafe class EdgeFilter : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D depthMap;
        uniform vec2 texel;
        out vec4 finalColor;

        float depth(vec2 uv) { return texture(depthMap, uv).r; }
        vec3 at(vec2 uv) { return texture(texture0, uv).rgb; }

        void main() {
            vec2 uv = fragTexCoord;
            vec3 m = at(uv);
            // A plane's depth changes evenly across the screen; a step or a crease is an edge of geometry.
            // The threshold is twelve steps of a 24-bit depth buffer: a sheet 3 mm above another at 13 m is about 30,
            // the middle of a rolled carpet (a plain curve) less.
            float d = depth(uv);
            vec2 dx = vec2(texel.x, 0.0), dy = vec2(0.0, texel.y);
            float bend = max(abs(depth(uv - dx) + depth(uv + dx) - 2.0 * d), abs(depth(uv - dy) + depth(uv + dy) - 2.0 * d));
            if (bend < 12.0 / 16777216.0) { finalColor = vec4(m, 1.0); return; }
            vec3 cnw = at(uv + vec2(-1.0, -1.0) * texel), cne = at(uv + vec2(1.0, -1.0) * texel);
            vec3 csw = at(uv + vec2(-1.0, 1.0) * texel), cse = at(uv + vec2(1.0, 1.0) * texel);
            // The two sides' colours lie along the difference to the neighbour unlike this pixel the most. Measured
            // along it (rather than by brightness) an edge between colours of one brightness, wood against sky, shows.
            vec3 axis = cnw - m;
            if (dot(cne - m, cne - m) > dot(axis, axis)) axis = cne - m;
            if (dot(csw - m, csw - m) > dot(axis, axis)) axis = csw - m;
            if (dot(cse - m, cse - m) > dot(axis, axis)) axis = cse - m;
            float contrast = length(axis);
            if (contrast < 1.0 / 32.0) { finalColor = vec4(m, 1.0); return; }
            axis /= contrast;
            float lm = dot(m, axis), nw = dot(cnw, axis), ne = dot(cne, axis), sw = dot(csw, axis), se = dot(cse, axis);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            // Across the steepest change, two and then four taps along the edge.
            vec2 dir = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
            float reduce = max(abs(nw + ne + sw + se) * (0.25 / 8.0), 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (at(uv - dir / 6.0) + at(uv + dir / 6.0));
            vec3 b = 0.5 * a + 0.25 * (at(uv - dir * 0.5) + at(uv + dir * 0.5));
            float lb = dot(b, axis);
            finalColor = vec4(lb < lo || lb > hi ? a : b, 1.0);
        }
        """;

    private RenderTexture2D _target;
    private Shader _shader;
    private int _locTexel, _locDepth;
    private bool _failed;

    /// <summary>
    /// Starts the 3D pass in the target (cleared to the background), made or remade at the window's size; false
    /// when no target can be made, and the pass then draws straight to the window.
    /// </summary>
    public bool BeginScene(RlColor background)
    {
        if (!Ensure()) return false;
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(background);
        return true;
    }

    /// <summary>Ends the 3D pass begun by <see cref="BeginScene"/> and draws it, filtered, over the whole window.</summary>
    public void EndScene()
    {
        Raylib.EndTextureMode();
        Composite(_target.Texture.Width, _target.Texture.Height);
    }

    /// <summary>For the pipeline's warm-up: into the target without clearing it, and back.</summary>
    public void BeginWarm()
    {
        if (Ensure()) Raylib.BeginTextureMode(_target);
    }

    public void EndWarm()
    {
        if (!_failed) Raylib.EndTextureMode();
    }

    /// <summary>Builds the filter's own pipeline state with a draw of no area.</summary>
    public void WarmComposite()
    {
        if (Ensure()) Composite(0, 0);
    }

    private void Composite(int width, int height)
    {
        Raylib.SetShaderValue(_shader, _locTexel, new Vector2(1f / _target.Texture.Width, 1f / _target.Texture.Height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueTexture(_shader, _locDepth, _target.Depth);
        // The target's rows run bottom up.
        var source = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
    }

    private bool Ensure()
    {
        if (_failed) return false;
        if (_shader.Id == 0)
        {
            _shader = Raylib.LoadShaderFromMemory(null, Fragment);
            _locTexel = Raylib.GetShaderLocation(_shader, "texel");
            _locDepth = Raylib.GetShaderLocation(_shader, "depthMap");
        }
        int width = Math.Max(1, Raylib.GetScreenWidth()), height = Math.Max(1, Raylib.GetScreenHeight());
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height) return true;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = LoadTarget(width, height, out bool complete);
        if (complete) return true;
        Raylib.UnloadRenderTexture(_target);
        _target = default;
        _failed = true;
        Debug.LogWarning("Render: the edge filter's target could not be set up; drawing the 3D pass straight to the window");
        return false;
    }

    /// <summary>A colour target with a depth texture the filter can read (the renderer's own target keeps depth where no shader can).</summary>
    private static RenderTexture2D LoadTarget(int width, int height, out bool complete)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        uint depth = Rlgl.LoadTextureDepth(width, height, false);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new RlTexture { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new RlTexture { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
        // The filter reads between texels of the colour, and single texels of the depth.
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        Raylib.SetTextureWrap(target.Depth, TextureWrap.Clamp);
        return target;
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _target = default;
        _shader = default;
    }
}
