namespace Quml.Engine;

/// <summary>
/// A sound emitter on a scene object: it plays its <see cref="Clip"/> (once or looping) and one-shot clips through the
/// engine's mixer, and a video player whose sound goes through it hands it the decoded samples as playback reaches
/// them; the source keeps those with their format and its play position, and streams them to the mixer. Where no
/// sound device exists the mixer's output is silent, with the same timing.
/// </summary>
public sealed class AudioSource : Component
{
    readonly List<float> _samples = [];
    ClipVoice? _voice;
    StreamVoice? _stream;
    bool _fed;

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Samples a second of what it received last (0 before anything arrived).</summary>
    public int SampleRate { get; private set; }

    /// <summary>Interleaved channels of what it received last.</summary>
    public int Channels { get; private set; }

    public float Volume { get; set; } = 1f;

    public bool Mute { get; set; }

    /// <summary>True while its clip plays or a player is feeding it.</summary>
    public bool IsPlaying => _fed || _voice is { Finished: false, IsAlive: true };

    /// <summary>Where its clip is, in seconds from the clip's start (0 when it is not playing).</summary>
    public double ClipTime => _voice is { Finished: false, IsAlive: true } v ? v.Time : 0;

    /// <summary>Starts <see cref="Clip"/> from its beginning, replacing what <see cref="Play"/> started before.</summary>
    public void Play()
    {
        Stop();
        if (Clip is null || !this.Exists()) return;
        _voice = GameEngine.Current.Audio.Play(this, Clip, 1f, Loop);
    }

    /// <summary>Stops what <see cref="Play"/> started; one-shot clips play on.</summary>
    public void Stop()
    {
        if (_voice is null) return;
        if (GameEngine.HasCurrent) GameEngine.Current.Audio.Stop(_voice);
        _voice = null;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever else plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!this.Exists()) return;
        GameEngine.Current.Audio.Play(this, clip, volumeScale, false);
    }

    /// <summary>Sample frames (one sample of every channel) received since the last <see cref="ClearReceived"/>.</summary>
    public long FramesReceived => Channels == 0 ? 0 : _samples.Count / Channels;

    /// <summary>The play position in seconds: how much sound has been handed to it.</summary>
    public double Time => SampleRate == 0 ? 0 : (double)FramesReceived / SampleRate;

    /// <summary>A copy of the interleaved samples received.</summary>
    public float[] GetReceivedSamples() => [.. _samples];

    public void ClearReceived() => _samples.Clear();

    /// <summary>Takes a block of interleaved samples; a change of format starts the kept samples anew.</summary>
    internal void Receive(ReadOnlySpan<float> interleaved, int sampleRate, int channels)
    {
        if (sampleRate <= 0 || channels <= 0) return;
        if (sampleRate != SampleRate || channels != Channels)
        {
            _samples.Clear();
            SampleRate = sampleRate;
            Channels = channels;
        }
        _fed = true;
        var gain = Mute ? 0f : Volume;
        foreach (var s in interleaved) _samples.Add(s * gain);
        if (!GameEngine.HasCurrent) return;
        _stream ??= GameEngine.Current.Audio.OpenStream(this);
        _stream.Push(interleaved, sampleRate, channels);
    }

    internal void Halt()
    {
        _fed = false;
        if (_stream is not null) _stream.Closed = true;
        _stream = null;
    }

    protected internal override void OnDestroyed()
    {
        if (GameEngine.HasCurrent) GameEngine.Current.Audio.StopVoicesOf(this);
        _voice = null;
        _stream = null;
    }
}
