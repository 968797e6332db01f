namespace Quml.Engine;

/// <summary>What a media file holds: its picture size, frame rate, length and frame count, and its sound format.</summary>
public readonly record struct MediaInfo(int Width, int Height, double FrameRate, double Duration, long FrameCount,
    bool HasAudio, int SampleRate, int Channels);
