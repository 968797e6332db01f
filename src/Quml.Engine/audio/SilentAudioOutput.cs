namespace Quml.Engine;

/// <summary>
/// The output where no sound device exists (tests, servers, machines without sound): it takes as much sound as real
/// time says would have been played, so clips start, run and end on time, and keeps a few facts about what it got.
/// </summary>
public sealed class SilentAudioOutput(int sampleRate = 44_100) : IAudioOutput
{
    double _owed;

    public int SampleRate { get; } = sampleRate > 0 ? sampleRate : throw new ArgumentOutOfRangeException(nameof(sampleRate));

    public bool IsSilent => true;

    /// <summary>Sample frames taken so far.</summary>
    public long FramesWritten { get; private set; }

    /// <summary>Sample frames taken so far that were not silence.</summary>
    public long AudibleFrames { get; private set; }

    /// <summary>The loudest sample taken so far.</summary>
    public float Peak { get; private set; }

    public int FramesWanted(double elapsedSeconds)
    {
        if (elapsedSeconds <= 0) return 0;
        _owed += elapsedSeconds * SampleRate;
        var frames = (int)Math.Min(_owed, SampleRate); // a stall of more than a second is not made up
        _owed = Math.Max(0, _owed - frames);
        if (_owed > SampleRate) _owed = 0;
        return frames;
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        FramesWritten += stereo.Length / 2;
        for (var i = 0; i + 1 < stereo.Length; i += 2)
        {
            var loud = Math.Max(Math.Abs(stereo[i]), Math.Abs(stereo[i + 1]));
            if (loud > 0) AudibleFrames++;
            if (loud > Peak) Peak = loud;
        }
    }

    public void Dispose() { }
}
