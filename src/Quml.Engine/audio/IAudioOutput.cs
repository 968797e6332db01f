namespace Quml.Engine;

/// <summary>
/// Where the engine's mixed sound goes: a sound device in a window, or nothing. The engine mixes every frame on the
/// main thread and hands the output interleaved stereo float samples at <see cref="SampleRate"/>.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Sample frames a second the output plays.</summary>
    int SampleRate { get; }

    /// <summary>True when nothing is heard (no device): sound is mixed and timed all the same.</summary>
    bool IsSilent { get; }

    /// <summary>How many sample frames the output takes now, <paramref name="elapsedSeconds"/> of real time after the last call.</summary>
    int FramesWanted(double elapsedSeconds);

    /// <summary>Takes the next block of interleaved stereo samples, as many frames as <see cref="FramesWanted"/> said.</summary>
    void Write(ReadOnlySpan<float> stereo);
}
