namespace Cannonfall.Tools.SoundGen;

/// <summary>Small building blocks for the effects: tones, noise, envelopes and a one-pole filter. Samples are floats in -1..1.</summary>
internal static class Synth
{
    /// <summary>Samples per second of every effect: enough for these sounds, and it keeps each file small.</summary>
    public const int SampleRate = 22050;

    public static int Samples(double seconds) => (int)(seconds * SampleRate);

    /// <summary>A repeatable noise source (xorshift), so the generated files are the same on every run.</summary>
    public sealed class Noise(uint seed)
    {
        private uint state = seed == 0 ? 1u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>Adds a sine whose frequency glides exponentially from <paramref name="from"/> to <paramref name="to"/> Hz.</summary>
    public static void Glide(float[] buffer, int start, double seconds, double from, double to, double gain, double decay)
    {
        int n = Math.Min(Samples(seconds), buffer.Length - start);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double f = from * Math.Pow(to / from, i / (double)n);
            phase += 2 * Math.PI * f / SampleRate;
            buffer[start + i] += (float)(Math.Sin(phase) * gain * Math.Exp(-t * decay) * Attack(i));
        }
    }

    /// <summary>Adds a bell-like tone: a fundamental with two softer partials, struck and fading.</summary>
    public static void Bell(float[] buffer, int start, double seconds, double frequency, double gain, double decay)
    {
        int n = Math.Min(Samples(seconds), buffer.Length - start);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double w = 2 * Math.PI * frequency * t;
            double v = Math.Sin(w) + 0.35 * Math.Sin(2.01 * w) + 0.12 * Math.Sin(3.02 * w);
            buffer[start + i] += (float)(v * gain * Math.Exp(-t * decay) * Attack(i) * Release(i, n));
        }
    }

    /// <summary>Adds low-passed noise: <paramref name="smooth"/> near 1 is dull and thuddy, near 0 bright and hissy.</summary>
    public static void Burst(float[] buffer, int start, double seconds, Noise noise, double smooth, double gain, double decay)
    {
        int n = Math.Min(Samples(seconds), buffer.Length - start);
        double y = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            y = smooth * y + (1 - smooth) * noise.Next();
            buffer[start + i] += (float)(y * gain * Math.Exp(-t * decay) * Attack(i) * Release(i, n));
        }
    }

    /// <summary>Scales the buffer so its loudest sample reaches <paramref name="peak"/>.</summary>
    public static float[] Normalise(float[] buffer, float peak = 0.89f)
    {
        float max = 0f;
        foreach (float s in buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0f)
            for (int i = 0; i < buffer.Length; i++) buffer[i] *= peak / max;
        return buffer;
    }

    /// <summary>A 2 ms fade-in, so no effect starts with a click of its own.</summary>
    private static double Attack(int i) => Math.Min(1.0, i / (0.002 * SampleRate));

    /// <summary>A 10 ms fade-out at the end of a part.</summary>
    private static double Release(int i, int n) => Math.Min(1.0, (n - i) / (0.01 * SampleRate));

    public static string FindRepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Cannonfall.slnx"))) return d.FullName;
        for (DirectoryInfo? d = new(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Cannonfall.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("run this from inside the Cannonfall repository, or pass the output folder");
    }
}
