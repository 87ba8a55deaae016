using System.Numerics;

namespace Engine.UI;

/// <summary>A particle value: a constant, or a value drawn between two constants.</summary>
public readonly record struct MinMaxCurve(float Min, float Max)
{
    public MinMaxCurve(float constant) : this(constant, constant) { }

    /// <summary>The value at <paramref name="lerp"/> between the bounds (a uniform draw in [0, 1) gives a random one).</summary>
    public float Evaluate(float lerp) => Min + (Max - Min) * lerp;
}

/// <summary>
/// A one-shot burst of sprites or coloured quads from the pivot: random speed and direction in a
/// cone, gravity, spin, shrinking and a fade at the end of each life. For confetti and stars.
/// </summary>
public sealed class ParticleBurst : Graphic
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Angle, Spin, Size;
        public Color Color;
    }

    private Particle[] _particles = new Particle[64];
    private int _alive;
    private Random _random = new();

    public Sprite? Sprite { get; set; }
    public int Count { get; set; } = 40;
    /// <summary>Canvas units per second.</summary>
    public float SpeedMin { get; set; } = 600f;
    public float SpeedMax { get; set; } = 1400f;
    /// <summary>Direction of the cone in degrees (90: up) and its full width.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 120f;
    /// <summary>Canvas units per second squared, pulling down.</summary>
    public float Gravity { get; set; } = 2400f;
    /// <summary>Fraction of the velocity lost per second.</summary>
    public float Drag { get; set; } = 0.6f;
    public float LifetimeMin { get; set; } = 1.2f;
    public float LifetimeMax { get; set; } = 1.8f;
    public float StartSize { get; set; } = 36f;
    public float EndSize { get; set; } = 24f;
    /// <summary>Height over width of each piece (confetti strips are flatter than 1).</summary>
    public float Aspect { get; set; } = 0.6f;
    /// <summary>Largest spin in degrees per second, either way.</summary>
    public float SpinMax { get; set; } = 540f;
    /// <summary>The last part of each life over which it fades out.</summary>
    public float FadeFraction { get; set; } = 0.35f;
    public Color[] Palette { get; set; } = [Color.FromHex("#FF5A5F"), Color.FromHex("#FFC93C"), Color.FromHex("#3EC1D3"), Color.FromHex("#7BD389"), Color.FromHex("#A685E2")];
    public bool UseUnscaledTime { get; set; }

    /// <summary>The speed range as one value.</summary>
    public MinMaxCurve StartSpeed
    {
        get => new(SpeedMin, SpeedMax);
        set => (SpeedMin, SpeedMax) = (value.Min, value.Max);
    }

    /// <summary>The lifetime range as one value.</summary>
    public MinMaxCurve StartLifetime
    {
        get => new(LifetimeMin, LifetimeMax);
        set => (LifetimeMin, LifetimeMax) = (value.Min, value.Max);
    }

    public ParticleBurst() => RaycastTarget = false;

    public int AliveCount => _alive;
    public bool IsPlaying => _alive > 0;

    /// <summary>Makes the next bursts repeatable.</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    /// <summary>Adds a burst of <see cref="Count"/> (or the given number of) pieces.</summary>
    public void Play(int? count = null)
    {
        int n = Math.Max(0, count ?? Count);
        if (_alive + n > _particles.Length) Array.Resize(ref _particles, Math.Max(_alive + n, _particles.Length * 2));
        for (int i = 0; i < n; i++)
        {
            float a = (Direction + ((float)_random.NextDouble() - 0.5f) * Spread) * Mathf.Deg2Rad;
            float speed = SpeedMin + (SpeedMax - SpeedMin) * (float)_random.NextDouble();
            _particles[_alive++] = new Particle
            {
                Position = Vector2.Zero,
                Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed,
                Life = LifetimeMin + (LifetimeMax - LifetimeMin) * (float)_random.NextDouble(),
                Angle = (float)_random.NextDouble() * 360f,
                Spin = ((float)_random.NextDouble() * 2f - 1f) * SpinMax,
                Color = Palette.Length == 0 ? Color.White : Palette[_random.Next(Palette.Length)],
            };
        }
    }

    public void Clear() => _alive = 0;

    /// <summary>The position of a live piece relative to the pivot, in canvas units.</summary>
    public Vector2 GetPosition(int index) => _particles[index].Position;

    protected internal override void Update() => Step(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        float keep = MathF.Max(0f, 1f - Drag * dt);
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i--] = _particles[--_alive];
                continue;
            }
            p.Velocity = new Vector2(p.Velocity.X * keep, p.Velocity.Y * keep - Gravity * dt);
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
        }
    }

    internal override void Draw(IUiPainter painter, in DrawContext ctx)
    {
        var baseColor = DrawColor(ctx.Alpha);
        if (baseColor.A <= 0f) return;
        var tex = Sprite?.Texture;
        Vector2 uv0 = Vector2.Zero, uv1 = Vector2.One;
        if (Sprite != null)
        {
            var r = Sprite.TextureRect;
            uv0 = new Vector2(r.X / tex!.Width, r.Y / tex.Height);
            uv1 = new Vector2(r.XMax / tex.Width, r.YMax / tex.Height);
        }
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Life;
            float fade = FadeFraction <= 0f ? 1f : Mathf.Clamp01((1f - t) / FadeFraction);
            var c = p.Color * baseColor;
            c = c with { A = c.A * fade };
            float w = StartSize + (EndSize - StartSize) * t, h = w * Aspect;
            float cos = MathF.Cos(p.Angle * Mathf.Deg2Rad), sin = MathF.Sin(p.Angle * Mathf.Deg2Rad);
            var ax = new Vector2(cos, sin) * (w / 2);
            var ay = new Vector2(-sin, cos) * (h / 2);
            var o = p.Position;
            painter.Quad(tex,
                ctx.Screen(o.X - ax.X + ay.X, o.Y - ax.Y + ay.Y),
                ctx.Screen(o.X - ax.X - ay.X, o.Y - ax.Y - ay.Y),
                ctx.Screen(o.X + ax.X - ay.X, o.Y + ax.Y - ay.Y),
                ctx.Screen(o.X + ax.X + ay.X, o.Y + ax.Y + ay.Y),
                uv0, uv1, c);
        }
    }

    internal override bool HitTest(Vector2 local, Rect rect) => false;
}
