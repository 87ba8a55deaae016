namespace SoundTool;

/// <summary>
/// The game's sounds, synthesised: fabric swishes for the carpets (filtered noise with a flutter and a
/// soft landing) and a plucked pair of notes for the fit. Seeded, so every run writes the same files.
/// </summary>
public static class Sounds
{
    public const int SampleRate = 44100;

    public static IEnumerable<(string Name, float[] Samples)> All()
    {
        // Three unroll takes so that a row of taps does not sound like a loop.
        yield return ("unroll_1", Unroll(seed: 11, pitch: 1.00f));
        yield return ("unroll_2", Unroll(seed: 23, pitch: 0.92f));
        yield return ("unroll_3", Unroll(seed: 37, pitch: 1.08f));
        yield return ("roll", Roll(seed: 5));
        yield return ("fit", Fit());
    }

    /// <summary>A carpet unrolling: a swish that falls in pitch while the flaps slow down, then a soft flop.</summary>
    public static float[] Unroll(int seed, float pitch)
    {
        const float duration = 1.0f;
        var noise = new Noise(seed);
        var band = new BandPass();
        var low = new BandPass();
        var buffer = Buffer(duration);
        float phase = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            float p = Math.Clamp(t / 0.9f, 0f, 1f);
            float flutterRate = Lerp(15f, 6f, p);
            phase += flutterRate / SampleRate;
            float flutter = 0.6f + 0.4f * (0.5f + 0.5f * MathF.Cos(2f * MathF.PI * phase));
            float envelope = Smooth(t / 0.05f) * (1f - 0.55f * p) * (1f - Smooth((t - 0.78f) / 0.14f));
            float n = noise.Next();
            float swish = band.Process(n, Lerp(2000f, 650f, p) * pitch, 0.9f);
            float rumble = low.Process(n, 160f * pitch, 0.7f) * 1.6f;
            buffer[i] = (swish * flutter + rumble * 0.5f) * envelope;
            buffer[i] += Thump(t - 0.84f, 82f * pitch, 0.09f) * 0.4f;
        }
        return Finish(buffer, 0.8f);
    }

    /// <summary>A carpet rolling back: a short swish that rises, with a light knock as the roll closes.</summary>
    public static float[] Roll(int seed)
    {
        const float duration = 0.48f;
        var noise = new Noise(seed);
        var band = new BandPass();
        var buffer = Buffer(duration);
        float phase = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            float p = Math.Clamp(t / 0.4f, 0f, 1f);
            phase += Lerp(9f, 18f, p) / SampleRate;
            float flutter = 0.65f + 0.35f * (0.5f + 0.5f * MathF.Cos(2f * MathF.PI * phase));
            float envelope = Smooth(t / 0.03f) * (0.55f + 0.45f * p) * (1f - Smooth((t - 0.34f) / 0.08f));
            buffer[i] = band.Process(noise.Next(), Lerp(600f, 1700f, p), 1.0f) * flutter * envelope;
            buffer[i] += Thump(t - 0.38f, 120f, 0.06f) * 0.35f;
        }
        return Finish(buffer, 0.75f);
    }

    /// <summary>The carpet has settled: two soft plucked notes, a fifth apart.</summary>
    public static float[] Fit()
    {
        var buffer = Buffer(0.6f);
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            buffer[i] = Pluck(t, 659.25f, 0.13f) + 0.8f * Pluck(t - 0.075f, 987.77f, 0.16f);
        }
        return Finish(buffer, 0.7f);
    }

    private static float Pluck(float t, float f, float decay)
    {
        if (t < 0f) return 0f;
        // A slight pitch drop at the onset makes it read as a soft "plip" rather than a beep.
        float bend = 1f + 0.06f * MathF.Exp(-t / 0.01f);
        float w = 2f * MathF.PI * f * bend * t;
        float tone = MathF.Sin(w) + 0.3f * MathF.Sin(2f * w) + 0.1f * MathF.Sin(3f * w);
        return tone * MathF.Exp(-t / decay) * Smooth(t / 0.003f);
    }

    private static float Thump(float t, float f, float decay)
    {
        if (t < 0f) return 0f;
        float fall = f * (1f + 0.5f * MathF.Exp(-t / 0.015f));
        return MathF.Sin(2f * MathF.PI * fall * t) * MathF.Exp(-t / decay) * Smooth(t / 0.004f);
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>Peak-normalised, with short fades so that no clip starts or ends with a click.</summary>
    private static float[] Finish(float[] buffer, float peak)
    {
        float max = 1e-9f;
        foreach (var v in buffer) max = MathF.Max(max, MathF.Abs(v));
        int fade = SampleRate / 200;
        for (int i = 0; i < buffer.Length; i++)
        {
            float g = peak / max;
            if (i < fade) g *= i / (float)fade;
            if (i >= buffer.Length - fade) g *= (buffer.Length - 1 - i) / (float)fade;
            buffer[i] *= g;
        }
        return buffer;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>White noise in [−1, 1] from a xorshift generator.</summary>
    private sealed class Noise(int seed)
    {
        private uint _state = (uint)seed * 2654435761u | 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>A state-variable band-pass whose centre may move every sample.</summary>
    private sealed class BandPass
    {
        private float _low, _band;

        public float Process(float input, float centre, float q)
        {
            float f = 2f * MathF.Sin(MathF.PI * Math.Clamp(centre, 20f, SampleRate / 6f) / SampleRate);
            float high = input - _low - _band / q;
            _band += f * high;
            _low += f * _band;
            return _band;
        }
    }
}
