namespace Quml.Engine;

/// <summary>
/// The engine's sound: every playing clip and every stream fed by a video player is a voice; once a frame, on the
/// main thread, the mixer resamples each voice to the output's rate, adds them up and hands the block to the output.
/// Sources that are destroyed, muted or silenced by volume are honoured at every block.
/// </summary>
public sealed class AudioMixer : IDisposable
{
    readonly List<AudioVoice> _voices = [];
    float[] _block = new float[2048];

    public AudioMixer(IAudioOutput output) => Output = output ?? throw new ArgumentNullException(nameof(output));

    public IAudioOutput Output { get; }

    /// <summary>Gain applied to the whole mix.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Voices that are still playing or still fed.</summary>
    public int ActiveVoices => _voices.Count;

    /// <summary>Clips started since the engine began.</summary>
    public long ClipsStarted { get; private set; }

    internal ClipVoice Play(AudioSource? source, AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = new ClipVoice(source, clip, volume, loop);
        _voices.Add(voice);
        ClipsStarted++;
        return voice;
    }

    internal StreamVoice OpenStream(AudioSource source)
    {
        var voice = new StreamVoice(source);
        _voices.Add(voice);
        return voice;
    }

    /// <summary>Mixes the sound for <paramref name="elapsedSeconds"/> of real time and hands it to the output.</summary>
    public void Mix(double elapsedSeconds)
    {
        var frames = Output.FramesWanted(elapsedSeconds);
        while (frames > 0)
        {
            var n = Math.Min(frames, _block.Length / 2);
            var block = _block.AsSpan(0, 2 * n);
            block.Clear();
            for (var i = _voices.Count - 1; i >= 0; i--)
            {
                var voice = _voices[i];
                if (!voice.IsAlive || !voice.MixInto(block, Output.SampleRate)) _voices.RemoveAt(i);
            }
            var master = MasterVolume;
            for (var i = 0; i < block.Length; i++) block[i] = Math.Clamp(block[i] * master, -1f, 1f);
            Output.Write(block);
            frames -= n;
        }
        // Voices whose source went away stop even while the output takes nothing.
        _voices.RemoveAll(v => !v.IsAlive);
    }

    internal void StopVoicesOf(AudioSource source) => _voices.RemoveAll(v => ReferenceEquals(v.Source, source));

    internal void Stop(AudioVoice voice)
    {
        voice.Stopped = true;
        _voices.Remove(voice);
    }

    public void Dispose()
    {
        _voices.Clear();
        Output.Dispose();
    }
}

/// <summary>One sound being mixed.</summary>
internal abstract class AudioVoice(AudioSource? source)
{
    public AudioSource? Source { get; } = source;

    public bool Stopped { get; set; }

    /// <summary>False once stopped or once its source is destroyed.</summary>
    public bool IsAlive => !Stopped && (Source is null || Source.Exists());

    protected float SourceGain => Source is null ? 1f : Source.Mute ? 0f : Source.Volume;

    /// <summary>Adds this voice into the stereo block; false when it has ended.</summary>
    public abstract bool MixInto(Span<float> stereo, int outputRate);

    /// <summary>Frame <paramref name="index"/> of interleaved samples as a stereo pair (mono goes to both sides).</summary>
    protected static (float L, float R) Frame(ReadOnlySpan<float> samples, int channels, int index)
    {
        var at = index * channels;
        return channels == 1 ? (samples[at], samples[at]) : (samples[at], samples[at + 1]);
    }
}

/// <summary>A clip playing once or looping, resampled by linear interpolation.</summary>
internal sealed class ClipVoice(AudioSource? source, AudioClip clip, float volume, bool loop) : AudioVoice(source)
{
    double _position;

    public AudioClip Clip { get; } = clip;

    public bool Loop { get; } = loop;

    public bool Finished { get; private set; }

    public double Time => _position / Clip.SampleRate;

    public override bool MixInto(Span<float> stereo, int outputRate)
    {
        if (Finished) return false;
        var frames = Clip.Frames;
        if (frames == 0) return !(Finished = true);
        var step = (double)Clip.SampleRate / outputRate;
        var gain = volume * SourceGain;
        for (var i = 0; i < stereo.Length; i += 2)
        {
            var index = (int)_position;
            var frac = (float)(_position - index);
            var next = index + 1 < frames ? index + 1 : Loop ? 0 : index;
            var (l0, r0) = Frame(Clip.Samples, Clip.Channels, index);
            var (l1, r1) = Frame(Clip.Samples, Clip.Channels, next);
            stereo[i] += (l0 + (l1 - l0) * frac) * gain;
            stereo[i + 1] += (r0 + (r1 - r0) * frac) * gain;
            _position += step;
            if (_position >= frames)
            {
                if (!Loop) return !(Finished = true);
                _position -= frames;
            }
        }
        return true;
    }
}

/// <summary>Samples pushed as they are decoded (a video's sound), played in order; it starves quietly.</summary>
internal sealed class StreamVoice(AudioSource source) : AudioVoice(source)
{
    readonly List<float> _queue = [];
    int _read;
    double _frac;
    int _rate;
    int _channels = 1;

    public bool Closed { get; set; }

    public void Push(ReadOnlySpan<float> interleaved, int sampleRate, int channels)
    {
        if (sampleRate != _rate || channels != _channels)
        {
            _queue.Clear();
            _read = 0;
            _frac = 0;
            _rate = sampleRate;
            _channels = channels;
        }
        foreach (var s in interleaved) _queue.Add(s);
    }

    public override bool MixInto(Span<float> stereo, int outputRate)
    {
        if (_rate == 0) return !Closed;
        var step = (double)_rate / outputRate;
        var samples = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_queue);
        var frames = samples.Length / _channels;
        var gain = SourceGain;
        for (var i = 0; i < stereo.Length && _read < frames; i += 2)
        {
            var next = Math.Min(_read + 1, frames - 1);
            var (l0, r0) = Frame(samples, _channels, _read);
            var (l1, r1) = Frame(samples, _channels, next);
            var f = (float)_frac;
            stereo[i] += (l0 + (l1 - l0) * f) * gain;
            stereo[i + 1] += (r0 + (r1 - r0) * f) * gain;
            _frac += step;
            var whole = (int)_frac;
            _read += whole;
            _frac -= whole;
        }
        // Drop what has been played once enough of it piles up.
        if (_read > 8192)
        {
            var drop = Math.Min(_read, frames) * _channels;
            _queue.RemoveRange(0, drop);
            _read -= drop / _channels;
        }
        return !(Closed && _read >= frames);
    }
}
