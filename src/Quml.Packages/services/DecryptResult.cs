using Quml.Engine;

namespace Quml.Packages;

/// <summary>
/// What a bundle load through <see cref="IDecryptionServices"/> produced. The manager owns <see cref="Stream"/>:
/// it keeps the stream open while the bundle lives and disposes of it when it unloads the bundle, or at once when
/// the load produced no bundle.
/// </summary>
public sealed record DecryptResult
{
    /// <summary>The loaded bundle (synchronous loads); null when the content was no valid bundle.</summary>
    public Bundle? Bundle { get; init; }

    /// <summary>The pending load (asynchronous loads).</summary>
    public BundleLoadRequest? Request { get; init; }

    /// <summary>The stream the bundle reads its assets from; null when the bundle was loaded from memory.</summary>
    public Stream? Stream { get; init; }
}
