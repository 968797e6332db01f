using Quml.Engine;

namespace Quml.Packages;

/// <summary>
/// One bundle file of a package while handles use it: downloaded on demand when no file system holds it, then opened
/// through the decryption services of the file system that does; counted by the handles that hold it and unloaded
/// (bundle and stream) when the last one lets go.
/// </summary>
internal sealed class LoadedBundle(ManifestBundle info)
{
    public ManifestBundle Info { get; } = info;
    public int References { get; set; }
    public Bundle? Bundle { get; set; }
    public Stream? Stream { get; set; }
    public BundleLoadRequest? Request { get; set; }
    public ResourceDownloaderOperation? Download { get; set; }
    public string? Error { get; set; }

    /// <summary>The file it was opened from, and whether that file is in the cache (so it may be checked and evicted).</summary>
    public string? Path { get; set; }
    public bool FromCache { get; set; }

    public bool IsReady => Bundle is not null;
    public bool IsFailed => Error is not null;

    public void Unload()
    {
        Bundle?.Unload();
        Bundle = null;
        Stream?.Dispose();
        Stream = null;
    }
}
