namespace Quml.ArtGen;

/// <summary>
/// The game's sounds, synthesised: mono 16-bit WAV at 22,050 Hz. Noise comes from a fixed-seed generator, so every
/// build writes the same bytes.
/// </summary>
public static class Sounds
{
    public const int Rate = 22050;

    /// <summary>The bobber hitting the water: a burst of soft noise and a falling "plop".</summary>
    public static byte[] Splash() => Wav(0.45, (t, noise) =>
    {
        var burst = noise * Math.Exp(-t * 11) * 0.55;
        var plop = Math.Sin(Phase(t, 320, 110, 0.18)) * Math.Exp(-t * 14) * 0.5;
        return burst + plop;
    }, lowPass: 0.25);

    /// <summary>One click of the reel's ratchet.</summary>
    public static byte[] Reel() => Wav(0.045, (t, noise) => (noise * 0.5 + Math.Sin(2 * Math.PI * 2300 * t) * 0.4) * Math.Exp(-t * 120));

    /// <summary>A bite: two quick dips of the bobber.</summary>
    public static byte[] Bite() => Wav(0.32, (t, _) =>
    {
        double Dip(double s) => s < 0 ? 0 : Math.Sin(Phase(s, 700, 280, 0.09)) * Math.Exp(-s * 28);
        return 0.6 * (Dip(t) + Dip(t - 0.15));
    });

    /// <summary>The catch: a rising arpeggio that rings out.</summary>
    public static byte[] Catch() => Wav(1.1, (t, _) =>
    {
        double[] notes = [523.25, 659.25, 783.99, 1046.5];
        var sum = 0.0;
        for (var i = 0; i < notes.Length; i++)
        {
            var s = t - i * 0.12;
            if (s < 0) continue;
            var tone = Math.Sin(2 * Math.PI * notes[i] * s) + 0.3 * Math.Sin(4 * Math.PI * notes[i] * s);
            sum += tone * Math.Exp(-s * (i == notes.Length - 1 ? 3 : 7)) * 0.3;
        }
        return sum;
    });

    /// <summary>The line snapping: a crack and a falling twang.</summary>
    public static byte[] Break() => Wav(0.4, (t, noise) =>
        noise * Math.Exp(-t * 60) * 0.7 + Math.Sin(Phase(t, 900, 180, 0.3)) * Math.Exp(-t * 9) * 0.4);

    /// <summary>The cast: the rod's whoosh and the line running off the reel.</summary>
    public static byte[] Cast() => Wav(0.5, (t, noise) =>
        noise * Math.Sin(Math.PI * Math.Min(1, t / 0.5)) * 0.6 + Math.Sin(Phase(t, 1400, 500, 0.4)) * Math.Exp(-t * 6) * 0.12, lowPass: 0.35);

    /// <summary>A run coming: a low warning pulse, twice, that cuts through the reel's clicks.</summary>
    public static byte[] Run() => Wav(0.5, (t, _) =>
    {
        double Pulse(double s) => s < 0 || s > 0.18 ? 0 : Math.Sin(2 * Math.PI * 220 * s) * Math.Sin(Math.PI * s / 0.18);
        return 0.6 * (Pulse(t) + Pulse(t - 0.24)) + 0.2 * Math.Sin(2 * Math.PI * 440 * t) * Math.Exp(-t * 8);
    });

    /// <summary>The fish getting away: a splash and a falling sigh.</summary>
    public static byte[] Escape() => Wav(0.7, (t, noise) =>
        noise * Math.Exp(-t * 9) * 0.4 + Math.Sin(Phase(t, 392, 262, 0.5)) * Math.Exp(-t * 4) * 0.35, lowPass: 0.3);

    /// <summary>A new species for the album: a fanfare of two rising chords.</summary>
    public static byte[] NewSpecies() => Chords(1.8, [[523.25, 659.25, 783.99], [698.46, 880.0, 1046.5, 1396.9]], 0.35);

    /// <summary>A new record: a bright rising run.</summary>
    public static byte[] Record() => Chords(1.3, [[659.25], [783.99], [987.77], [1318.5, 987.77]], 0.12);

    /// <summary>A lure opened: a bell.</summary>
    public static byte[] Unlock() => Wav(1.0, (t, _) =>
        (Math.Sin(2 * Math.PI * 1174.7 * t) + 0.5 * Math.Sin(2 * Math.PI * 2349.3 * t) + 0.25 * Math.Sin(2 * Math.PI * 3520 * t)) * Math.Exp(-t * 4) * 0.3);

    /// <summary>Chords struck one after another <paramref name="step"/> seconds apart, the last ringing out.</summary>
    static byte[] Chords(double seconds, double[][] chords, double step) => Wav(seconds, (t, _) =>
    {
        var sum = 0.0;
        for (var i = 0; i < chords.Length; i++)
        {
            var s = t - i * step;
            if (s < 0) continue;
            var decay = i == chords.Length - 1 ? 2.2 : 9;
            foreach (var f in chords[i]) sum += (Math.Sin(2 * Math.PI * f * s) + 0.25 * Math.Sin(4 * Math.PI * f * s)) * Math.Exp(-s * decay) * 0.22;
        }
        return sum;
    });

    /// <summary>The phase of a tone gliding exponentially from f0 to f1 over <paramref name="glide"/> seconds.</summary>
    static double Phase(double t, double f0, double f1, double glide)
    {
        var k = Math.Log(f1 / f0) / glide;
        var tg = Math.Min(t, glide);
        var phase = 2 * Math.PI * f0 * (Math.Exp(k * tg) - 1) / k;
        return phase + 2 * Math.PI * f1 * Math.Max(0, t - glide);
    }

    internal static byte[] Wav(double seconds, Func<double, double, double> signal, double lowPass = 1)
    {
        var frames = (int)(seconds * Rate);
        var data = new byte[frames * 2];
        uint seed = 0x2545F491;
        var smoothed = 0.0;
        for (var i = 0; i < frames; i++)
        {
            seed = seed * 1664525 + 1013904223;
            var noise = (seed >> 8) / (double)(1 << 24) * 2 - 1;
            smoothed += (noise - smoothed) * lowPass;
            var t = i / (double)Rate;
            // A few milliseconds of fade at both ends keep the edges from clicking.
            var edge = Math.Min(1, Math.Min(t, seconds - t) / 0.004);
            var v = Math.Clamp(signal(t, smoothed) * edge, -1, 1);
            var s = (short)Math.Round(v * 32000);
            data[i * 2] = (byte)s;
            data[i * 2 + 1] = (byte)(s >> 8);
        }
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);      // PCM
        w.Write((short)1);      // mono
        w.Write(Rate);
        w.Write(Rate * 2);      // bytes a second
        w.Write((short)2);      // bytes a frame
        w.Write((short)16);     // bits a sample
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        return stream.ToArray();
    }
}
