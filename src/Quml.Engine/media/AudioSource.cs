namespace Quml.Engine;

/// <summary>
/// A sound emitter on a scene object. A video player whose sound goes through it hands it the decoded samples as
/// playback reaches them; the source keeps them with their format and its play position. Sound devices are optional:
/// the headless engine keeps the samples and plays nothing.
/// </summary>
public sealed class AudioSource : Component
{
    readonly List<float> _samples = [];

    /// <summary>Samples a second of what it received last (0 before anything arrived).</summary>
    public int SampleRate { get; private set; }

    /// <summary>Interleaved channels of what it received last.</summary>
    public int Channels { get; private set; }

    public float Volume { get; set; } = 1f;

    public bool Mute { get; set; }

    /// <summary>True while a player is feeding it.</summary>
    public bool IsPlaying { get; private set; }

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
        IsPlaying = true;
        var gain = Mute ? 0f : Volume;
        foreach (var s in interleaved) _samples.Add(s * gain);
    }

    internal void Halt() => IsPlaying = false;
}
