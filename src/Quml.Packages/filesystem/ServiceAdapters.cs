/*
 * Turns untyped parameter objects into the interface or delegate a caller can use. Each method
 * passes null through, so an absent service stays absent, and throws ArgumentException naming the
 * parameter and the actual type for an object that does not fit.
 */
namespace Quml.Packages;

/// <summary>Reads the service objects given as file-system parameters, with a clear error for an object of the wrong kind.</summary>
internal static class ServiceAdapters
{
    public static IRemoteServices? Remote(object? services) => services switch
    {
        null => null,
        IRemoteServices r => r,
        _ => throw new ArgumentException($"parameter {FileSystemParameterNames.RemoteServices} is a {services.GetType().Name}, not remote services"),
    };

    /// <summary>
    /// Hands out only the Restore method, as a delegate bound to the given object, which the
    /// delegate keeps alive.
    /// </summary>
    public static Func<byte[], byte[]>? ManifestRestore(object? services) => services switch
    {
        null => null,
        IManifestRestoreServices m => m.Restore,
        _ => throw new ArgumentException($"parameter {FileSystemParameterNames.ManifestServices} is a {services.GetType().Name}, not manifest services"),
    };

    public static IDecryptionServices? Decryption(object? services) => services switch
    {
        null => null,
        IDecryptionServices d => d,
        _ => throw new ArgumentException($"parameter {FileSystemParameterNames.DecryptionServices} is a {services.GetType().Name}, not decryption services"),
    };
}
