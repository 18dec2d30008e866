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
