namespace Quml.Engine;

/// <summary>A bundle load in progress; yield it from a step routine, then read <see cref="Bundle"/>.</summary>
public sealed class BundleLoadRequest : EngineOperation
{
    /// <summary>The loaded bundle once done; null when the content was no valid bundle (see <see cref="Error"/>).</summary>
    public Bundle? Bundle { get; private set; }

    /// <summary>Why no bundle was loaded; null on success.</summary>
    public string? Error { get; private set; }

    internal void Complete(Bundle? bundle, string? error)
    {
        Bundle = bundle;
        Error = error;
        Finish();
    }
}
