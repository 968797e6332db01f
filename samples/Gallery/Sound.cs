using System.Numerics;
using Quml.Engine;

namespace Quml.Samples;

/// <summary>
/// Sound: an audio source playing a clip made in code (a chord of three tones, looping), with its waveform drawn as
/// a line and a cursor that follows the playing position. Headless, and where no audio device opens, it plays
/// silently at the same pace.
/// </summary>
public sealed class Sound : Sample
{
    public override string Name => "sound";

    public override string Summary => "an audio source playing a chord made in code, with its waveform";

    const int Rate = 22050;
    AudioSource? _source;
    LineRenderer? _cursor;

    public override void Build(GameEngine engine)
    {
        LookingAt(new Vector3(0, 0, -6), Vector3.Zero, new Color(0.08f, 0.08f, 0.1f, 1));
        var samples = new float[Rate];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)Rate;
            samples[i] = 0.25f * (MathF.Sin(t * 2 * MathF.PI * 261.6f) + MathF.Sin(t * 2 * MathF.PI * 329.6f) + MathF.Sin(t * 2 * MathF.PI * 392f)) * MathF.Min(1, t * 20);
        }
        var clip = new AudioClip("chord", samples, Rate, 1);
        _source = new SceneObject("Speaker").AddComponent<AudioSource>();
        _source.Clip = clip;
        _source.Loop = true;
        _source.Volume = 0.3f;
        _source.Play();

        // The first 40 ms of the clip, drawn across the screen.
        var wave = new SceneObject("Waveform").AddComponent<LineRenderer>();
        wave.Positions = Enumerable.Range(0, 400).Select(i => new Vector3(-4 + i * 0.02f, samples[i * Rate / 10000 + 2000] * 1.5f, 0)).ToArray();
        wave.Width = 0.03f;
        wave.Color = new Color(0.4f, 1f, 0.6f, 1);
        _cursor = new SceneObject("Cursor").AddComponent<LineRenderer>();
        _cursor.Positions = [new Vector3(0, -2, 0), new Vector3(0, 2, 0)];
        _cursor.Width = 0.04f;
        _cursor.Color = new Color(1f, 0.8f, 0.3f, 1);
    }

    public override void BeforeFrame(GameEngine engine, int frame)
    {
        // The cursor moves across as the second-long clip plays (by frames, so the picture does not depend on a device).
        if (_cursor.Exists()) _cursor.Transform.LocalPosition = new Vector3(-4 + frame / 60f % 1 * 8, 0, 0);
    }
}
