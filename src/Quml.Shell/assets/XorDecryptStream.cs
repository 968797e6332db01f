using Quml.Engine;

/// <summary>
/// A read-only file stream that recognises a scrambled asset file when it opens it and from then on presents only
/// the plain data, as if the file held nothing else. A file without the signature is passed through unchanged, so
/// scrambled and plain bundles can be mixed freely. The layout is <see cref="ScrambledFileLayout"/>'s.
/// In scrambled mode the file position is always the data start plus the logical position.
/// </summary>
public partial class XorDecryptStream : FileStream
{
    bool _isEncrypted;
    byte[] _xorKeys = [];
    long _dataStartPosition;
    long _virtualPosition;
    XorKeyPattern? _pattern;
    byte[]? _oneByte;

    /// <summary>Opens the file read-only (others may read it too) and detects whether it is scrambled.</summary>
    public XorDecryptStream(string path, FileMode mode) : this(path, mode, KeySecret)
    {
    }

    /// <summary>Opens with an explicit key secret instead of the build's.</summary>
    internal XorDecryptStream(string path, FileMode mode, byte[] keySecret)
        : base(path, mode, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan)
    {
        try
        {
            DetectAndSetupDecryption(keySecret);
        }
        catch
        {
            // No stream is produced, so the file opened for it must not stay open.
            Dispose();
            throw;
        }
        _virtualPosition = 0;
    }

    /// <summary>
    /// The build's key secret that unscrambles key bodies: the bundleKeySecret setting. It is taken from the settings
    /// at each open rather than kept from the first, so a process (or a test) that sets the settings later is obeyed;
    /// in the app the settings never change, so every stream sees the same secret.
    /// </summary>
    static byte[] KeySecret => BuildSettings.Current.BundleKeySecret;

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;

    public override long Length => _isEncrypted ? base.Length - _dataStartPosition : base.Length;

    public override long Position
    {
        get => _virtualPosition;
        set => Seek(value, SeekOrigin.Begin);
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        if (!_isEncrypted)
        {
            _virtualPosition = base.Seek(offset, origin);
            return _virtualPosition;
        }
        var target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _virtualPosition + offset,
            SeekOrigin.End => Length + offset,
            _ => throw new ArgumentException("无效 SeekOrigin"),
        };
        if (target < 0) throw new IOException("尝试将位置移动到流开头之前");
        base.Seek(_dataStartPosition + target, SeekOrigin.Begin);
        _virtualPosition = target;
        return target;
    }

    public override void SetLength(long value) => throw new NotSupportedException("XorDecryptStream 不支持设置长度");

    protected override void Dispose(bool disposing) => base.Dispose(disposing);

    /// <summary>Reads the header once, in pass-through mode, and switches to scrambled mode if it is valid.</summary>
    void DetectAndSetupDecryption(byte[] keySecret)
    {
        base.Seek(0, SeekOrigin.Begin);
        var prefix = new byte[ScrambledFileLayout.PrefixLength];
        if (ReadRaw(prefix) < prefix.Length || !ScrambledFileLayout.HasSignature(prefix))
        {
            base.Seek(0, SeekOrigin.Begin);
            return;
        }
        var body = new byte[ScrambledFileLayout.KeyLength(prefix)];
        if (ReadRaw(body) < body.Length)
            throw new InvalidDataException("密钥体读取不完整");
        _xorKeys = ScrambledFileLayout.ReadKey(body, keySecret);
        _pattern = new XorKeyPattern(_xorKeys);
        _isEncrypted = true;
        _dataStartPosition = ScrambledFileLayout.HeaderLength(body.Length);
        base.Seek(_dataStartPosition, SeekOrigin.Begin);
        _virtualPosition = 0;
    }

    /// <summary>Reads raw file bytes until the buffer is full or the file ends.</summary>
    int ReadRaw(byte[] buffer)
    {
        var done = 0;
        while (done < buffer.Length)
        {
            var n = base.Read(buffer, done, buffer.Length - done);
            if (n == 0) break;
            done += n;
        }
        return done;
    }
}
