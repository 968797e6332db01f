namespace Quml.Engine;

/// <summary>
/// A sound held in memory as interleaved float samples in [-1, 1]. Clips come from WAV data (a bundle's audio
/// asset, a file) or from samples made by code.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has one or two channels");
        if (samples.Length % channels != 0) throw new ArgumentException("the samples do not fill the last frame", nameof(samples));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>Interleaved samples, one of each channel per frame.</summary>
    public float[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Sample frames (one sample of every channel).</summary>
    public int Frames => Samples.Length / Channels;

    public double Length => (double)Frames / SampleRate;

    /// <summary>Reads a clip from the bytes of a WAV file.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav) => WavFile.Read(name, wav);

    /// <summary>Reads a clip from a bundle's audio asset; only the "wav" format is understood.</summary>
    public static AudioClip FromAsset(AudioAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!string.Equals(asset.Format, "wav", StringComparison.OrdinalIgnoreCase))
            throw new NotSupportedException($"audio asset {asset.Location}: format '{asset.Format}' is not supported, only wav");
        return WavFile.Read(asset.Location, asset.Data);
    }
}
