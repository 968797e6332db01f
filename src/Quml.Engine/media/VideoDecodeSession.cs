namespace Quml.Engine;

/// <summary>
/// One file being prepared and decoded on a worker thread. The worker opens the file, publishes its facts, then
/// decodes ahead into bounded queues that the main thread drains as playback time reaches each piece. Disposing
/// the session stops the worker, which closes the file. Pictures go through a few native buffers made once per
/// session and reused: taking a picture lends its buffer until <see cref="ReturnPicture"/>, and the buffers are freed
/// when the session ends.
/// </summary>
internal sealed class VideoDecodeSession : IDisposable
{
    // How far the worker decodes ahead of playback: at most this many pictures, and no more than PictureBytes of them
    // (a 1280 × 720 picture is 3.7 MB), but always two so that one can be decoded while one waits.
    internal const int PictureLimit = 8;
    internal const long PictureBytes = 8L << 20;
    internal const int SoundLimit = 512;

    readonly object _gate = new();
    readonly Queue<MediaUnit> _pictures = new();
    readonly Queue<MediaUnit> _sound = new();
    readonly Stack<PictureBuffer> _free = new();
    readonly List<PictureBuffer> _buffers = [];
    readonly string _path;
    int _pictureLimit = PictureLimit;
    bool _stopped;
    bool _workerDone;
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

    /// <summary>
    /// Takes every picture due at <paramref name="time"/> and gives the newest, with how many were taken. The buffer is
    /// lent: give it back with <see cref="ReturnPicture"/> once its texels are copied, before the session is disposed.
    /// </summary>
    public PictureBuffer? TakeDuePicture(double time, out int taken)
    {
        PictureBuffer? newest = null;
        taken = 0;
        lock (_gate)
        {
            while (_pictures.Count > 0 && _pictures.Peek().Time <= time + 1e-9)
            {
                if (newest is not null) _free.Push(newest);
                newest = _pictures.Dequeue().Picture;
                taken++;
            }
            if (taken > 0) Monitor.PulseAll(_gate);
        }
        return newest;
    }

    /// <summary>Gives a picture's buffer back for the worker to decode into again.</summary>
    public void ReturnPicture(PictureBuffer picture)
    {
        lock (_gate)
        {
            if (_stopped) return;
            _free.Push(picture);
            Monitor.PulseAll(_gate);
        }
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
                var bytes = Math.Max(1L, (long)info.Width * info.Height * 4);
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
                if (!file.Next(out var unit, Rent))
                {
                    lock (_gate) _finished = true;
                    return;
                }
                lock (_gate)
                {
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            lock (_gate) _error = e.Message;
        }
        finally
        {
            file?.Dispose();
            lock (_gate)
            {
                _workerDone = true;
                if (_stopped) FreeBuffers();
            }
        }
    }

    // A buffer for the next picture: a free one of the right size, or a new one. The worker waits for room in the
    // queue before it decodes, so at most the queue's limit plus the one lent to the player exist.
    PictureBuffer Rent(int length)
    {
        lock (_gate)
        {
            while (_free.TryPop(out var free))
            {
                if (free.Length == length) return free;
                _buffers.Remove(free);
                free.Free();
            }
            var made = new PictureBuffer(length);
            _buffers.Add(made);
            return made;
        }
    }

    // Called under the gate by whichever ends last, the worker or the owner: nothing reads the buffers after that.
    void FreeBuffers()
    {
        foreach (var buffer in _buffers) buffer.Free();
        _buffers.Clear();
        _free.Clear();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopped) return;
            _stopped = true;
            _pictures.Clear();
            _sound.Clear();
            if (_workerDone) FreeBuffers();
            Monitor.PulseAll(_gate);
        }
    }
}
