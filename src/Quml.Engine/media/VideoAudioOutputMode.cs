namespace Quml.Engine;

/// <summary>Where a video player sends the video's sound.</summary>
public enum VideoAudioOutputMode
{
    None = 0,
    AudioSource = 1,
    Direct = 2,
}
