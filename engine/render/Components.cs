using System.Numerics;

namespace Engine;

/// <summary>A texture by file or by pixels; the window host uploads it on first use.</summary>
public sealed class Texture2D
{
    public string? FilePath { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA8 pixels, top row first, when made in code (and still readable).</summary>
    public byte[]? Pixels { get; private set; }
    /// <summary>False for pixels that never change: they are let go once the texture is on the GPU.</summary>
    public bool Readable { get; init; } = true;
    public bool Repeat { get; set; } = true;
    public bool Smooth { get; set; } = true;
    /// <summary>The renderer's handle, set by the backend.</summary>
    internal object? GpuHandle { get; set; }
    /// <summary>Counts the changes made by <see cref="Apply"/>; the backend re-uploads when its copy is older.</summary>
    public int Version { get; private set; }
    internal int UploadedVersion { get; set; }
    /// <summary>The pixels decoded and filtered ahead of the upload, off the main thread.</summary>
    internal AheadDecode? Decoding { get; set; }

    /// <summary>Says that <see cref="Pixels"/> were changed in place (a video frame); they are uploaded before the texture is next drawn.</summary>
    public void Apply()
    {
        if (Pixels == null) throw new InvalidOperationException("only a readable texture made from pixels can change");
        Version++;
    }

    /// <summary>The GPU has the pixels; one that is not readable lets its own copy go.</summary>
    internal void Uploaded()
    {
        if (!Readable) Pixels = null;
    }

    public Texture2D(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        // Uploaded ahead of its first show, a few a frame: an upload stalls, and a first show mid-animation would skip the animation.
        RaylibBackend.Current?.UploadAhead(this);
    }

    internal Texture2D(string filePath, int width, int height)
    {
        FilePath = filePath;
        Width = width;
        Height = height;
        RaylibBackend.Current?.UploadAhead(this);
    }
}

public enum ShadingModel { Lit, Unlit }

/// <summary>How a mesh looks: a colour, an optional texture and a shading model.</summary>
public sealed class Material
{
    public string Name { get; set; } = "Material";
    public Color Color { get; set; } = Color.White;
    public Texture2D? MainTexture { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; } = Vector2.Zero;
    public ShadingModel Shading { get; set; } = ShadingModel.Lit;
    /// <summary>0 for a hard terminator, 1 for light that wraps round like cloth.</summary>
    public float Softness { get; set; } = 0.35f;
    /// <summary>Strength of the soft rim light that makes fabric read as velvet.</summary>
    public float Sheen { get; set; }
    /// <summary>Drawn from both sides; the back faces are lit with their own (flipped) normal.</summary>
    public bool DoubleSided { get; set; }
    /// <summary>Tint of the back faces of a two-sided material (the texture still shows through); null: <see cref="Color"/>.</summary>
    public Color? BackColor { get; set; }

    public Material() { }
    public Material(Color color) => Color = color;
    public Material Clone() => (Material)MemberwiseClone();
}

public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with a material.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Material Material { get; set; } = new();
    public bool CastShadows { get; set; } = true;

    /// <summary>The mesh's box in world space, or null without a mesh.</summary>
    public Bounds? WorldBounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.Mesh;
            return mesh == null ? null : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}

public enum LightType { Directional }

/// <summary>A directional light shining along its transform's forward.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
}

/// <summary>Scene-wide lighting and background.</summary>
public static class RenderSettings
{
    private static readonly Color DefaultAmbient = new(0.42f, 0.44f, 0.5f);

    // A new engine's scenes set their own lighting.
    static RenderSettings() => Runtime.Resetting += () => AmbientColor = DefaultAmbient;

    public static Color AmbientColor { get; set; } = DefaultAmbient;
}

/// <summary>A perspective camera looking along its transform's forward.</summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> All = new();

    static Camera() => Runtime.Resetting += All.Clear;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public Color BackgroundColor { get; set; } = new(0.55f, 0.78f, 0.93f);
    public int Depth { get; set; }
    public float Aspect => Screen.Aspect;

    /// <summary>The enabled camera with the lowest depth that is tagged "MainCamera", else any enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            All.RemoveAll(c => !c.IsAlive);
            // Lowest depth wins, the earliest made among equals; no sort, so asking each frame costs nothing.
            Camera? tagged = null, any = null;
            foreach (var c in All)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.GameObject.Tag == "MainCamera" && (tagged == null || c.Depth < tagged.Depth)) tagged = c;
                if (any == null || c.Depth < any.Depth) any = c;
            }
            return tagged ?? any;
        }
    }

    internal override void RunAwake()
    {
        base.RunAwake();
        All.Add(this);
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            return Matrix4x4.CreateLookAt(pos, pos + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * Mathf.Deg2Rad, Aspect, NearClip, FarClip);

    /// <summary>A ray from the camera through a screen point (pixels, origin top left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        float nx = 2f * screenPoint.X / Math.Max(1, Screen.Width) - 1f;
        float ny = 1f - 2f * screenPoint.Y / Math.Max(1, Screen.Height);
        float tan = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        var local = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        // The view looks along forward with right = up × forward flipped for a right-handed world.
        var dir = Transform.Forward * local.Z + Transform.Up * local.Y - Vector3.Cross(Transform.Up, Transform.Forward) * local.X;
        return new Ray(Transform.Position, Vector3.Normalize(dir));
    }

    /// <summary>The screen point (pixels, origin top left) and depth along forward of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(float.NaN);
        float x = (clip.X / clip.W * 0.5f + 0.5f) * Screen.Width;
        float y = (1f - (clip.Y / clip.W * 0.5f + 0.5f)) * Screen.Height;
        return new Vector3(x, y, Vector3.Dot(world - Transform.Position, Transform.Forward));
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
