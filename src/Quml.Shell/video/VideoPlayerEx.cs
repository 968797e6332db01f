using System.Collections;
using Quml.Engine;

/// <summary>
/// Plays videos for the game code through the video player on its own object: a built-in clip by file name, a clip
/// object, or a file of the streaming data folder. Each request prepares, plays and watches the video in a step
/// routine whose handle the caller can wait on; the routine ends when the video ends, the player reports an error,
/// or (with <see cref="cancelOnInput"/>) a press cancels it. The engine has no way to declare that a component needs
/// another, so the player is added at creation when the object has none.
/// </summary>
public class VideoPlayerEx : ScriptComponent
{
    public AudioSource? audioSource;
    public bool cancelOnInput = false;
    private VideoPlayer? m_videoPlayer;
    private bool m_hasError = false;
    private bool m_isCancelled = false;

    /// <summary>The player's aspect-ratio mode; no scaling when there is no player, and writes are then ignored.</summary>
    public VideoAspectRatio aspectRatio
    {
        get => m_videoPlayer.Exists() ? m_videoPlayer.AspectRatio : VideoAspectRatio.NoScaling;
        set
        {
            if (m_videoPlayer.Exists()) m_videoPlayer.AspectRatio = value;
        }
    }

    protected override void OnCreate()
    {
        if (GetComponent<VideoPlayer>() is null) AddComponent<VideoPlayer>();
    }

    protected override void OnStart() => SetUp();

    // Finds the player, listens to its errors and routes the sound. It runs once before the first frame, or earlier
    // when a play request comes first (which would otherwise find no player).
    private void SetUp()
    {
        if (m_videoPlayer is not null) return;
        m_videoPlayer = GetComponent<VideoPlayer>();
        if (m_videoPlayer is null) return;
        m_videoPlayer.ErrorReceived += OnErrorReceived;
        PlayAudioByAudioSource();
    }

    protected override void OnUpdate()
    {
        if (cancelOnInput && m_videoPlayer.Exists() && m_videoPlayer.IsPlaying && GameEngine.Current.Input.PrimaryPressedThisFrame)
            m_isCancelled = true;
    }

    /// <summary>Switches this component, then the video player, on or off.</summary>
    public void SetEnabled(bool enabled)
    {
        Enabled = enabled;
        if (m_videoPlayer.Exists()) m_videoPlayer.Enabled = enabled;
    }

    /// <summary>Plays the built-in clip "Video/" + <paramref name="fileName"/>, without what follows the path's last dot.</summary>
    public Routine? PlayVideoClip(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            GameLogger.LogError("VideoPlayerEx.PlayVideoClip filename cannot be empty");
            return null;
        }
        var path = "Video/" + fileName;
        var dot = path.LastIndexOf('.');
        if (dot >= 0) path = path[..dot];
        var clip = BuiltInResources.LoadVideoClip(path);
        if (clip is null)
        {
            GameLogger.LogError("VideoPlayerEx.PlayVideoClip video clip does not exist: " + path);
            return null;
        }
        return PlayVideoClip(clip);
    }

    public Routine? PlayVideoClip(VideoClip? videoClip)
    {
        if (!videoClip.Exists())
        {
            GameLogger.LogError("VideoPlayerEx.PlayVideoClip video clip cannot be null");
            return null;
        }
        return Begin(player =>
        {
            player.Source = VideoSource.VideoClip;
            player.Clip = videoClip;
        });
    }

    /// <summary>Plays the file <paramref name="fileName"/> of the streaming data folder, named unchanged.</summary>
    public Routine? PlayStreamingAssets(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            GameLogger.LogError("VideoPlayerEx.PlayStreamingAssets filename cannot be empty");
            return null;
        }
        return Begin(player =>
        {
            player.Source = VideoSource.Url;
            player.Url = GameEngine.Current.AppFacts.StreamingDataPath + "/" + fileName;
        });
    }

    /// <summary>
    /// What every play request shares: the set-up, both flags cleared, the source chosen, then the playback routine,
    /// unless choosing the source already raised an error.
    /// </summary>
    private Routine? Begin(Action<VideoPlayer> chooseSource)
    {
        SetUp();
        if (m_videoPlayer is null) return null;
        SetEnabled(true);
        m_hasError = false;
        m_isCancelled = false;
        chooseSource(m_videoPlayer);
        if (m_hasError) return null;
        return StartRoutine(_Play());
    }

    private void PlayAudioByAudioSource()
    {
        if (!audioSource.Exists() || !m_videoPlayer.Exists()) return;
        m_videoPlayer.AudioOutputMode = VideoAudioOutputMode.AudioSource;
        m_videoPlayer.ControlledAudioTrackCount = 1;
        m_videoPlayer.EnableAudioTrack(0, true);
        m_videoPlayer.SetTargetAudioSource(0, audioSource);
    }

    private void PlayAudioByDirect()
    {
        if (m_videoPlayer.Exists()) m_videoPlayer.AudioOutputMode = VideoAudioOutputMode.Direct;
    }

    private void OnErrorReceived(VideoPlayer player, string message)
    {
        m_hasError = true;
        GameLogger.LogError("VideoPlayer error: " + message);
    }

    private IEnumerator _Play()
    {
        var player = m_videoPlayer!;
        player.Prepare();
        if (CheckErrorOrCancelled()) yield break;
        while (true)
        {
            var prepared = player.IsPrepared;
            if (CheckErrorOrCancelled()) yield break;
            if (prepared) break;
            yield return WaitEndOfFrame.Instance;
        }
        player.Play();
        while (true)
        {
            if (!player.IsPlaying)
            {
                player.Stop();
                yield break;
            }
            if (CheckErrorOrCancelled()) yield break;
            yield return WaitEndOfFrame.Instance;
        }
    }

    private bool CheckErrorOrCancelled()
    {
        if (!m_hasError && !m_isCancelled) return false;
        m_videoPlayer?.Stop();
        return true;
    }
}
