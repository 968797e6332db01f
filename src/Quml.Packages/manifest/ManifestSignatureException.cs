namespace Quml.Packages;

/// <summary>A manifest whose signature does not verify with the manifest public key: it must not be used or cached.</summary>
public sealed class ManifestSignatureException(string message) : Exception(message);
