namespace Quml.Engine;

/// <summary>
/// One file being prepared and decoded on a worker thread. The worker opens the file, publishes its facts, then
/// decodes ahead into bounded queues that the main thread drains as playback time reaches each piece. Disposing
/// the session stops the worker, which closes the file. Pictures wait in the decoder's own format (a 1280 × 720
/// picture is 1.4 MB, against 3.7 MB as texels) and the owner writes the one it shows straight into its texture with
/// <see cref="CopyPicture"/>: a picture taken is the owner's until <see cref="ReturnPicture"/> frees it, and pictures
/// still queued are freed when the session ends.
/// </summary>
internal sealed class VideoDecodeSession : IDisposable
{
    // How far the worker decodes ahead of playback: at most this many pictures, and no more than PictureBytes of them
    // as decoded (a 1280 × 720 picture is 1.4 MB), but always two so that one can be decoded while one waits.
    internal const int PictureLimit = 8;
    internal const long PictureBytes = 4L << 20;
    internal const int SoundLimit = 512;

    readonly object _gate = new();
    readonly Queue<MediaUnit> _pictures = new();
    readonly Queue<MediaUnit> _sound = new();
    // Made by the first copy, on the owner's thread: a session whose library cannot be loaded reports it as its error.
    PictureConverter? _converter;
    bool _disposed;
    readonly string _path;
    int _livePictures;
    int _pictureLimit = PictureLimit;
    bool _stopped;
    MediaInfo? _info;
    string? _error;
    bool _finished;

    public VideoDecodeSession(string path)
    {
        _path = path;
        var worker = new Thread(Run) { IsBackground = true, Name = "video decode" };
        worker.Start();
    }

    public bool TryGetInfo(out MediaInfo info)
    {
        lock (_gate)
        {
            info = _info.GetValueOrDefault();
            return _info.HasValue;
        }
    }

    public string? Error
    {
        get { lock (_gate) return _error; }
    }

    /// <summary>True once every piece of the file has been decoded (it may still wait in the queues).</summary>
    public bool Finished
    {
        get { lock (_gate) return _finished; }
    }

    /// <summary>True when playback must wait for the worker: nothing to show next, and the worker is not held back by sound.</summary>
    public bool Starved
    {
        get { lock (_gate) return _pictures.Count == 0 && !_finished && _error is null && _sound.Count < SoundLimit; }
    }

    /// <summary>True when the file is fully decoded and everything has been taken.</summary>
    public bool Drained
    {
        get { lock (_gate) return _finished && _pictures.Count == 0 && _sound.Count == 0; }
    }

    /// <summary>Decoded pictures not yet freed: those queued, the one being decoded, and those taken and not returned.</summary>
    internal int LivePictures => Volatile.Read(ref _livePictures);

    /// <summary>The most pictures the worker keeps queued ahead for this file (known once it is open).</summary>
    internal int QueuedPictureLimit
    {
        get { lock (_gate) return _pictureLimit; }
    }

    /// <summary>
    /// Takes every picture due at <paramref name="time"/> and gives the newest, with how many were taken; the older
    /// ones are freed. The picture is the caller's: copy it with <see cref="CopyPicture"/>, then free it with
    /// <see cref="ReturnPicture"/>.
    /// </summary>
    public DecodedPicture? TakeDuePicture(double time, out int taken)
    {
        DecodedPicture? newest = null;
        taken = 0;
        lock (_gate)
        {
            while (_pictures.Count > 0 && _pictures.Peek().Time <= time + 1e-9)
            {
                if (newest is not null) Release(newest);
                newest = _pictures.Dequeue().Picture;
                taken++;
            }
            if (taken > 0) Monitor.PulseAll(_gate);
        }
        return newest;
    }

    /// <summary>Writes a taken picture's texels, bottom row first, into exactly its width × height of texels.</summary>
    public void CopyPicture(DecodedPicture picture, Span<Color32> texels)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        (_converter ??= new PictureConverter()).Convert(picture, texels);
    }

    /// <summary>Frees a taken picture, giving its memory back to the decoder.</summary>
    public void ReturnPicture(DecodedPicture picture)
    {
        lock (_gate) Release(picture);
    }

    void Release(DecodedPicture picture)
    {
        if (picture.IsFreed) return;
        picture.Free();
        Interlocked.Decrement(ref _livePictures);
    }

    /// <summary>Takes the sound blocks due at <paramref name="time"/>, in order.</summary>
    public void TakeDueSound(double time, List<float[]> into)
    {
        lock (_gate)
        {
            var before = into.Count;
            while (_sound.Count > 0 && _sound.Peek().Time <= time + 1e-9) into.Add(_sound.Dequeue().Samples!);
            if (into.Count > before) Monitor.PulseAll(_gate);
        }
    }

    void Run()
    {
        MediaFile? file = null;
        try
        {
            file = MediaFile.Open(_path);
            var info = file.Info;
            lock (_gate)
            {
                if (_stopped) return;
                _info = info;
                var bytes = Math.Max(1L, (long)info.Width * info.Height * 3 / 2);
                _pictureLimit = (int)Math.Clamp(PictureBytes / bytes, 2, PictureLimit);
            }
            long pictures = 0, soundFrames = 0;
            while (true)
            {
                lock (_gate)
                {
                    while (!_stopped && (_pictures.Count >= _pictureLimit || _sound.Count >= SoundLimit)) Monitor.Wait(_gate);
                    if (_stopped) return;
                }
                if (!file.Next(out var unit))
                {
                    lock (_gate) _finished = true;
                    return;
                }
                if (unit.Picture is not null) Interlocked.Increment(ref _livePictures);
                lock (_gate)
                {
                    if (_stopped)
                    {
                        if (unit.Picture is { } late) Release(late);
                        return;
                    }
                    if (unit.Picture is not null)
                    {
                        // Files without times get them from the frame rate.
                        if (unit.Time < 0) unit = unit with { Time = info.FrameRate > 0 ? pictures / info.FrameRate : 0 };
                        pictures++;
                        _pictures.Enqueue(unit);
                    }
                    else if (unit.Samples is { Length: > 0 } samples)
                    {
                        if (unit.Time < 0) unit = unit with { Time = info.SampleRate > 0 ? (double)soundFrames / info.SampleRate : 0 };
                        soundFrames += samples.Length / Math.Max(1, info.Channels);
                        _sound.Enqueue(unit);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or OutOfMemoryException)
        {
            lock (_gate) _error = e.Message;
        }
        finally
        {
            // Closing the file frees the decoder; pictures still queued or held keep only their own buffers.
            file?.Dispose();
        }
    }

    /// <summary>
    /// Stops the worker and frees the pictures still queued; a picture taken and not yet returned is freed by
    /// <see cref="ReturnPicture"/>. Called by the owner, on the thread that copies pictures.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopped) return;
            _stopped = true;
            foreach (var unit in _pictures) Release(unit.Picture!);
            _pictures.Clear();
            _sound.Clear();
            Monitor.PulseAll(_gate);
        }
        _disposed = true;
        _converter?.Dispose();
    }
}
