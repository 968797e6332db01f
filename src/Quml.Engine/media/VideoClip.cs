namespace Quml.Engine;

/// <summary>
/// A video clip: an encoded media file the video player decodes. A clip made from a bundle's video asset keeps its
/// bytes in a temporary file of its own, removed when the clip is destroyed or disposed.
/// </summary>
public sealed class VideoClip : EngineObject, IDisposable
{
    readonly bool _ownsFile;
    MediaInfo? _info;

    VideoClip(string name, string path, bool ownsFile) : base(name)
    {
        OriginalPath = path;
        _ownsFile = ownsFile;
    }

    /// <summary>The file the clip is decoded from.</summary>
    public string OriginalPath { get; }

    /// <summary>A clip over a media file; nothing is read until the clip's facts are asked for or it is played.</summary>
    public static VideoClip FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        return new VideoClip(Path.GetFileNameWithoutExtension(full), full, ownsFile: false);
    }

    /// <summary>A clip over a bundle's video asset.</summary>
    public static VideoClip FromAsset(VideoAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var ext = new string(asset.Format.Where(char.IsAsciiLetterOrDigit).ToArray());
        var file = Path.Combine(Path.GetTempPath(), $"quml-clip-{Guid.NewGuid():N}.{(ext.Length > 0 ? ext : "bin")}");
        File.WriteAllBytes(file, asset.Data);
        return new VideoClip(Path.GetFileNameWithoutExtension(asset.Location), file, ownsFile: true);
    }

    /// <summary>The clip's stream facts, read from the file once; throws <see cref="IOException"/> for a file that cannot be decoded.</summary>
    public MediaInfo Info
    {
        get
        {
            if (_info is { } known) return known;
            using var file = MediaFile.Open(OriginalPath);
            _info = file.Info;
            return file.Info;
        }
    }

    public int Width => Info.Width;
    public int Height => Info.Height;
    public double FrameRate => Info.FrameRate;
    public long FrameCount => Info.FrameCount;

    /// <summary>Length in seconds.</summary>
    public double Length => Info.Duration;

    public void Dispose()
    {
        if (!_ownsFile) return;
        try
        {
            File.Delete(OriginalPath);
        }
        catch (IOException)
        {
            // A player may still hold it open; the temporary folder is cleaned by the system.
        }
    }
}
