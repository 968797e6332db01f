namespace Quml.ArtGen;

/// <summary>
/// The lake's music and ambience, synthesised like the effects: a calm pentatonic theme over slow chords that loops
/// without a seam (its length is a whole number of bars and every note has died away by the end), and a bed of wind,
/// lapping water and now and then a bird. Both are mono at the effects' rate, kept short so the bundle stays small.
/// </summary>
public static class Music
{
    const double Beat = 0.5;

    /// <summary>Sixteen bars of four beats at 120 a minute: 32 s.</summary>
    public static byte[] Theme()
    {
        // Bass of each bar (C, A minor, F, G), and a melody of scale steps (pentatonic on C), a note a beat.
        double[] roots = [130.81, 110.0, 87.31, 98.0];
        double[] scale = [261.63, 293.66, 329.63, 392.0, 440.0, 523.25, 587.33];
        int[] melody =
        [
            2, 3, 4, 3, 2, 1, 0, -1, 4, 5, 4, 3, 2, -1, 1, -1,
            3, 4, 5, 6, 5, 4, 3, -1, 2, 1, 2, 3, 0, -1, -1, -1,
        ];
        const int bars = 16;
        var seconds = bars * 4 * Beat;
        return Sounds.Wav(seconds, (t, _) =>
        {
            var beat = (int)(t / Beat);
            var bar = beat / 4;
            var inBar = t - bar * 4 * Beat;
            var root = roots[bar % roots.Length];
            // A soft pad on the bar's chord: root, fifth and octave, swelling in and out over the bar.
            var swell = Math.Sin(Math.PI * inBar / (4 * Beat));
            var pad = (Math.Sin(2 * Math.PI * root * t) + 0.6 * Math.Sin(2 * Math.PI * root * 1.5 * t) + 0.4 * Math.Sin(2 * Math.PI * root * 2 * t)) * 0.07 * swell;
            var sum = pad;
            // The melody, a plucked tone a beat; the last bar rests so the loop joins cleanly.
            if (bar < bars - 1)
            {
                var step = melody[beat % melody.Length];
                if (step >= 0)
                {
                    var s = t - beat * Beat;
                    var f = scale[step];
                    sum += (Math.Sin(2 * Math.PI * f * s) + 0.3 * Math.Sin(4 * Math.PI * f * s)) * Math.Exp(-s * 5) * 0.16;
                }
            }
            return sum;
        });
    }

    /// <summary>Twenty seconds of wind, water lapping on the dock's posts and a bird twice.</summary>
    public static byte[] Ambience() => Sounds.Wav(20, (t, noise) =>
    {
        // The loop's ends meet: every slow wave has a whole number of periods in 20 s.
        var wind = noise * (0.18 + 0.08 * Math.Sin(2 * Math.PI * t / 10));
        var lap = noise * Math.Max(0, Math.Sin(2 * Math.PI * t / 2.5)) * 0.12;
        double Chirp(double s) => s < 0 || s > 0.25 ? 0 : Math.Sin(2 * Math.PI * (2600 + 900 * Math.Sin(2 * Math.PI * 18 * s)) * s) * Math.Sin(Math.PI * s / 0.25) * 0.08;
        return wind + lap + Chirp(t - 4.2) + Chirp(t - 4.6) + Chirp(t - 13.1);
    }, lowPass: 0.08);
}
