namespace Quml.Engine;

/// <summary>An asset load from a bundle in progress; yield it from a step routine, then read <see cref="Asset"/> or <see cref="AllAssets"/>.</summary>
public sealed class AssetLoadRequest : EngineOperation
{
    /// <summary>The loaded asset (single loads; null when the location is not in the bundle), or the first of <see cref="AllAssets"/>.</summary>
    public object? Asset { get; private set; }

    /// <summary>Every asset loaded, in the bundle's order; empty until done.</summary>
    public IReadOnlyList<object> AllAssets { get; private set; } = [];

    /// <summary>Why the load failed (a damaged payload, a closed stream); null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// The exception the load failed with; null on success. Damaged or undecodable content is always an
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public Exception? Exception { get; private set; }

    internal void ReportProgress(float progress) => Progress = progress;

    internal void Complete(IReadOnlyList<object> assets, object? asset)
    {
        AllAssets = assets;
        Asset = asset;
        Finish();
    }

    internal void Fail(Exception exception)
    {
        Exception = exception;
        Error = exception.Message;
        Finish();
    }
}
