using static Cannonfall.Tools.SoundGen.Synth;

namespace Cannonfall.Tools.SoundGen;

/// <summary>The game's effects. File names are the ones the scenes use under assets/sounds/.</summary>
internal static class Effects
{
    public static IEnumerable<(string Name, float[] Samples)> All()
    {
        yield return ("shot1", Shot(seed: 11, from: 140, to: 42, length: 0.65));
        yield return ("shot2", Shot(seed: 23, from: 115, to: 36, length: 0.75));
        yield return ("break1", Break(seed: 5, knocks: [0.0, 0.045, 0.11], pitch: 420));
        yield return ("break2", Break(seed: 9, knocks: [0.0, 0.07, 0.1, 0.19], pitch: 360));
        yield return ("break3", Break(seed: 17, knocks: [0.0, 0.03, 0.15], pitch: 500));
        yield return ("purchase", Purchase());
        yield return ("click", Click());
        yield return ("win", Arpeggio([523.25, 659.25, 783.99, 1046.5], step: 0.13, tail: 0.7));
        yield return ("tick", Tick());
        yield return ("unlock", Unlock());
        yield return ("lose", Arpeggio([392.0, 329.63, 261.63, 196.0], step: 0.22, tail: 0.6, sag: 0.985));
        yield return ("chest_open", ChestOpen());
        yield return ("chest_gems", ChestGems());
        yield return ("ambience", Ambience());
    }

    /// <summary>
    /// The range on a calm afternoon, to loop under the game: a soft breeze that swells and settles twice, and now and
    /// then a bird. The last second is faded into the first, so the loop has no seam; the birds keep clear of it.
    /// </summary>
    private static float[] Ambience()
    {
        const double length = 12.0, blend = 1.0;
        int n = Samples(length), tail = Samples(blend);
        var wind = new float[n + tail];
        var noise = new Noise(41);
        double low = 0, lower = 0;
        for (int i = 0; i < wind.Length; i++)
        {
            double t = i / (double)SampleRate;
            low = 0.985 * low + 0.015 * noise.Next();
            lower = 0.9 * lower + 0.1 * low;
            double swell = 0.55 + 0.3 * Math.Sin(2 * Math.PI * t / (length / 2)) + 0.15 * Math.Sin(2 * Math.PI * t * 3 / length + 1.3);
            wind[i] = (float)(lower * swell * 9.0);
        }
        var b = new float[n];
        for (int i = 0; i < n; i++)
        {
            float v = wind[i];
            // The head fades in while the extra second after the end fades out over it.
            if (i < tail) v = (float)(v * (i / (double)tail) + wind[n + i] * (1 - i / (double)tail));
            b[i] = v;
        }
        (double At, double From, double To)[] chirps = [(2.1, 2600, 3400), (2.28, 2700, 3600), (6.4, 3100, 2400), (9.3, 2500, 3300), (9.45, 2550, 3500), (9.6, 2600, 3700)];
        foreach (var (at, from, to) in chirps) Glide(b, Samples(at), 0.09, from, to, 0.09, 18.0);
        return Normalise(b, 0.5f);
    }

    /// <summary>A chest lid thrown open: a short wooden creak and thump, then a bright rising shimmer.</summary>
    private static float[] ChestOpen()
    {
        var b = new float[Samples(0.5)];
        var noise = new Noise(31);
        Glide(b, 0, 0.12, 210, 320, 0.45, 14.0);
        Burst(b, 0, 0.08, noise, 0.6, 0.5, 30.0);
        Glide(b, Samples(0.06), 0.1, 140, 90, 0.7, 25.0);
        double[] shimmer = [1567.98, 2093.0, 2637.0];
        for (int i = 0; i < shimmer.Length; i++) Bell(b, Samples(0.1 + 0.05 * i), 0.36, shimmer[i], 0.32, 7.0);
        return Normalise(b);
    }

    /// <summary>Gems pouring out: a quick run of bright chimes up a major scale, ringing together at the end.</summary>
    private static float[] ChestGems()
    {
        double[] notes = [1046.5, 1318.5, 1568.0, 2093.0, 1760.0, 2637.0];
        var b = new float[Samples(0.06 * (notes.Length - 1) + 0.7)];
        for (int i = 0; i < notes.Length; i++) Bell(b, Samples(0.06 * i), i == notes.Length - 1 ? 0.7 : 0.35, notes[i], 0.45, i == notes.Length - 1 ? 4.5 : 9.0);
        return Normalise(b);
    }

    /// <summary>A cannon: a deep falling boom under a short blast of dull noise.</summary>
    private static float[] Shot(uint seed, double from, double to, double length)
    {
        var b = new float[Samples(length)];
        var noise = new Noise(seed);
        Glide(b, 0, length, from, to, 1.0, 6.0);
        Burst(b, 0, 0.35, noise, 0.82, 1.4, 11.0);
        Burst(b, 0, 0.05, noise, 0.3, 0.5, 40.0);
        return Normalise(b);
    }

    /// <summary>Wood knocking and cracking: a few hollow knocks, each with a snap of bright noise.</summary>
    private static float[] Break(uint seed, double[] knocks, double pitch)
    {
        var b = new float[Samples(0.45)];
        var noise = new Noise(seed);
        for (int k = 0; k < knocks.Length; k++)
        {
            int at = Samples(knocks[k]);
            double gain = 1.0 / (1 + k * 0.45);
            Glide(b, at, 0.12, pitch * (1 + 0.13 * k), pitch * 0.7, 0.8 * gain, 28.0);
            Burst(b, at, 0.09, noise, 0.45, 0.9 * gain, 45.0);
        }
        return Normalise(b);
    }

    /// <summary>Two bright coin chimes.</summary>
    private static float[] Purchase()
    {
        var b = new float[Samples(0.55)];
        Bell(b, 0, 0.25, 987.77, 0.7, 9.0);
        Bell(b, Samples(0.09), 0.46, 1318.5, 0.8, 6.5);
        return Normalise(b);
    }

    /// <summary>A short soft tick for interface buttons.</summary>
    private static float[] Click()
    {
        var b = new float[Samples(0.05)];
        Glide(b, 0, 0.05, 1800, 900, 1.0, 90.0);
        Burst(b, 0, 0.015, new Noise(3), 0.2, 0.4, 200.0);
        return Normalise(b, 0.6f);
    }

    /// <summary>The shop's roulette stepping to the next item: a short bright wooden tick.</summary>
    private static float[] Tick()
    {
        var b = new float[Samples(0.06)];
        Glide(b, 0, 0.06, 2400, 1700, 0.8, 70.0);
        Burst(b, 0, 0.02, new Noise(41), 0.35, 0.5, 160.0);
        return Normalise(b, 0.55f);
    }

    /// <summary>A won look: a quick rising sparkle of bells that lands on a ringing high chord.</summary>
    private static float[] Unlock()
    {
        var b = new float[Samples(1.1)];
        double[] run = [783.99, 987.77, 1174.66, 1567.98];
        for (int i = 0; i < run.Length; i++) Bell(b, Samples(0.07 * i), 0.3, run[i], 0.5, 9.0);
        int land = Samples(0.3);
        foreach (double f in new[] { 1567.98, 1975.53, 2349.32 }) Bell(b, land, 0.8, f, 0.4, 4.0);
        return Normalise(b);
    }

    /// <summary>Notes struck one after another, the last one ringing; <paramref name="sag"/> below 1 bends each note flat as it fades.</summary>
    private static float[] Arpeggio(double[] notes, double step, double tail, double sag = 1.0)
    {
        var b = new float[Samples(step * (notes.Length - 1) + tail)];
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            double len = last ? tail : step * 1.8;
            if (sag < 1.0) Glide(b, Samples(step * i), len, notes[i], notes[i] * sag, 0.55, last ? 3.5 : 7.0);
            else Bell(b, Samples(step * i), len, notes[i], 0.6, last ? 3.5 : 7.0);
        }
        return Normalise(b);
    }
}
