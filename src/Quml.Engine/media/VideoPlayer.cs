namespace Quml.Engine;

/// <summary>
/// Plays a video clip or a file named by URL (a path or a file:// URL) into a texture. Preparing opens the file and
/// reads its streams on a worker; pictures and sound are decoded there ahead of playback. Every frame the player
/// moves its video time on by the engine's frame time, uploads the newest picture that is due and hands the due
/// sound to its output; the end of the clip stops it. Errors are raised on the main thread through
/// <see cref="ErrorReceived"/>.
/// </summary>
public sealed class VideoPlayer : Component
{
    readonly List<bool> _trackEnabled = [true];
    readonly List<AudioSource?> _trackTargets = [null];
    readonly List<float[]> _dueSound = [];
    readonly HashSet<AudioSource> _fed = [];
    VideoSource _source;
    VideoClip? _clip;
    string _url = "";
    ushort _controlledTracks = 1;
    VideoDecodeSession? _session;
    MediaInfo _info;
    bool _prepared;
    bool _playing;
    bool _playRequested;
    Texture2D? _ownTexture;
    Color32[]? _texels;

    /// <summary>Raised on the main thread with the player and the reason when the source cannot be played.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Raised on the main thread when preparing has read the source's streams.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Raised on the main thread when playback reached the end of the clip (the player has stopped).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Which of <see cref="Clip"/> and <see cref="Url"/> is played. Changing it stops playback.</summary>
    public VideoSource Source
    {
        get => _source;
        set
        {
            if (_source == value) return;
            Stop();
            _source = value;
        }
    }

    /// <summary>The clip played when <see cref="Source"/> is <see cref="VideoSource.VideoClip"/>. Changing it stops playback.</summary>
    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>
    /// The file played when <see cref="Source"/> is <see cref="VideoSource.Url"/>: a path or a file:// URL. Other
    /// kinds of address are reported through <see cref="ErrorReceived"/> when set. Changing it stops playback.
    /// </summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (_url == value) return;
            Stop();
            _url = value;
            if (value.Length > 0 && FileOfUrl(value, out var reason) is null) RaiseError(reason);
        }
    }

    /// <summary>How the picture is fitted to its target, kept for the renderers that draw it.</summary>
    public VideoAspectRatio AspectRatio { get; set; } = VideoAspectRatio.FitVertically;

    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.Direct;

    /// <summary>The number of audio tracks whose settings the player keeps (track 0 is the file's sound).</summary>
    public ushort ControlledAudioTrackCount
    {
        get => _controlledTracks;
        set
        {
            _controlledTracks = value;
            while (_trackEnabled.Count < value) { _trackEnabled.Add(true); _trackTargets.Add(null); }
        }
    }

    public void EnableAudioTrack(ushort track, bool enabled)
    {
        ControlledAudioTrackCount = Math.Max(ControlledAudioTrackCount, (ushort)(track + 1));
        _trackEnabled[track] = enabled;
    }

    public bool IsAudioTrackEnabled(ushort track) => track < _trackEnabled.Count && _trackEnabled[track];

    public void SetTargetAudioSource(ushort track, AudioSource? source)
    {
        ControlledAudioTrackCount = Math.Max(ControlledAudioTrackCount, (ushort)(track + 1));
        _trackTargets[track] = source;
    }

    public AudioSource? GetTargetAudioSource(ushort track) => track < _trackTargets.Count ? _trackTargets[track] : null;

    /// <summary>The texture pictures go into; when unset, or of another size than the video, the player makes its own.</summary>
    public Texture2D? TargetTexture { get; set; }

    /// <summary>The texture that shows the video's current picture (null before the first preparation).</summary>
    public Texture2D? Texture => TargetTexture is { } t && t.Exists() && t.Width == _info.Width && t.Height == _info.Height ? t : _ownTexture;

    public bool IsPrepared => _prepared;

    public bool IsPlaying => _playing;

    /// <summary>The video time in seconds since playback began.</summary>
    public double Time { get; private set; }

    /// <summary>The index of the picture shown; -1 before the first.</summary>
    public long Frame { get; private set; } = -1;

    public long FrameCount => _prepared ? _info.FrameCount : 0;

    public int Width => _prepared ? _info.Width : 0;

    public int Height => _prepared ? _info.Height : 0;

    public double Length => _prepared ? _info.Duration : 0;

    /// <summary>Starts opening the source on a worker; <see cref="IsPrepared"/> turns true in a later frame.</summary>
    public void Prepare()
    {
        if (_session is not null) return;
        var file = SourceFile(out var reason);
        if (file is null)
        {
            RaiseError(reason);
            return;
        }
        _session = new VideoDecodeSession(file);
    }

    /// <summary>Plays the source, preparing it first when needed; a prepared source plays at once.</summary>
    public void Play()
    {
        if (_playing) return;
        _playRequested = true;
        if (_session is null) Prepare();
        if (_prepared) _playing = true;
    }

    /// <summary>Stops playback and closes the source; the texture keeps its last picture.</summary>
    public void Stop()
    {
        if (_session is { } session)
        {
            session.Dispose();
            _session = null;
            // The decoder's memory is free once its file is closed: give it back rather than keep it resident.
            NativeHeap.Trim();
        }
        _texels = null;
        _prepared = false;
        _playing = false;
        _playRequested = false;
        Time = 0;
        Frame = -1;
        foreach (var source in _fed) source.Halt();
        _fed.Clear();
    }

    protected internal override void OnUpdate()
    {
        var session = _session;
        if (session is null) return;
        if (session.Error is { } error)
        {
            Stop();
            RaiseError(error);
            return;
        }
        if (!_prepared)
        {
            if (!session.TryGetInfo(out _info)) return;
            _prepared = true;
            EnsureTexture();
            if (_playRequested) _playing = true;
            PrepareCompleted?.Invoke(this);
            if (_session != session) return;
        }
        if (_playing) Advance(session);
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed()
    {
        Stop();
        _ownTexture?.Dispose();
    }

    void Advance(VideoDecodeSession session)
    {
        // Video time follows the engine's clock, but waits while the worker has nothing ready to show.
        if (!session.Starved) Time += Engine.Clock.DeltaTime;
        var picture = session.TakeDuePicture(Time, out var taken);
        if (picture is not null)
        {
            if (Texture is { } texture)
            {
                // An RGBA texture takes the picture's texels straight into its own; other formats keep only some
                // channels, so the texels go through SetPixels32.
                if (texture.Format == TextureFormat.Rgba32) session.CopyPicture(picture, texture.WritableLevel0());
                else
                {
                    var count = picture.Width * picture.Height;
                    var texels = _texels is { } kept && kept.Length == count ? kept : _texels = new Color32[count];
                    session.CopyPicture(picture, texels);
                    texture.SetPixels32(texels);
                }
                texture.Apply(false);
            }
            session.ReturnPicture(picture);
        }
        Frame += taken;
        _dueSound.Clear();
        session.TakeDueSound(Time, _dueSound);
        foreach (var block in _dueSound) Output(block);
        if (session.Drained && Time >= _info.Duration - 1e-9)
        {
            Stop();
            LoopPointReached?.Invoke(this);
        }
    }

    void Output(float[] block)
    {
        // The file's sound is track 0. Direct output needs the window's sound device; without one it is dropped.
        if (AudioOutputMode != VideoAudioOutputMode.AudioSource || _controlledTracks < 1 || !IsAudioTrackEnabled(0)) return;
        if (GetTargetAudioSource(0) is not { } target || !target.Exists()) return;
        target.Receive(block, _info.SampleRate, _info.Channels);
        _fed.Add(target);
    }

    void EnsureTexture()
    {
        if (TargetTexture is { } t && t.Exists() && t.Width == _info.Width && t.Height == _info.Height) return;
        if (_ownTexture is { } own && own.Width == _info.Width && own.Height == _info.Height) return;
        _ownTexture?.Dispose();
        _ownTexture = new Texture2D(_info.Width, _info.Height, TextureFormat.Rgba32, mipChain: false, name: $"{Name} video");
    }

    string? SourceFile(out string reason)
    {
        reason = "";
        if (_source == VideoSource.VideoClip)
        {
            if (_clip.Exists()) return _clip.OriginalPath;
            reason = "no video clip is set";
            return null;
        }
        if (_url.Length == 0)
        {
            reason = "no URL is set";
            return null;
        }
        return FileOfUrl(_url, out reason);
    }

    /// <summary>The local file a URL names: a path, or a file:// URL; null with the reason for anything else.</summary>
    internal static string? FileOfUrl(string url, out string reason)
    {
        reason = "";
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile) return uri.LocalPath;
            reason = $"cannot read the file URL {url}";
            return null;
        }
        var colon = url.IndexOf("://", StringComparison.Ordinal);
        if (colon > 0)
        {
            reason = $"unsupported URL scheme {url[..colon]}: only files can be played";
            return null;
        }
        return Path.GetFullPath(url);
    }

    void RaiseError(string message)
    {
        var handler = ErrorReceived;
        if (handler is null)
        {
            Engine.LogStream.Warning($"VideoPlayer {Name}: {message}");
            return;
        }
        foreach (var h in handler.GetInvocationList())
        {
            try
            {
                ((Action<VideoPlayer, string>)h)(this, message);
            }
            catch (Exception e)
            {
                Engine.LogStream.Exception(e, this);
            }
        }
    }
}
