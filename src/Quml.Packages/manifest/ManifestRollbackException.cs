namespace Quml.Packages;

/// <summary>
/// A validly signed manifest whose release is lower than one already verified: a replay of an older version, refused
/// so that a server (or anyone between it and the app) cannot set the content back. A deliberate rollback is published
/// as a new release that carries the old content. <see cref="AgainstBuiltIn"/> tells whether the floor came from the
/// app's own built-in files rather than from a release the cache has verified.
/// </summary>
public sealed class ManifestRollbackException(string message, bool againstBuiltIn = false) : Exception(message)
{
    public bool AgainstBuiltIn { get; } = againstBuiltIn;
}
