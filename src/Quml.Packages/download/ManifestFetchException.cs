namespace Quml.Packages;

/// <summary>
/// The version file or a manifest could not be fetched from the main nor the fallback address (no network, a host
/// that does not answer, an HTTP error): trouble on the way, as opposed to a file that came and was refused.
/// </summary>
public sealed class ManifestFetchException(string message) : IOException(message);
