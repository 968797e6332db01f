namespace Quml.Packages;

/// <summary>Turns the service objects given as file-system parameters into what the file systems call.</summary>
internal static class ServiceAdapters
{
    public static (Func<string, string> Main, Func<string, string> Fallback)? Remote(object? services) => services switch
    {
        null => null,
        Func<string, string> f => (f, f),
        _ => throw new ArgumentException($"parameter {FileSystemParameterNames.RemoteServices} is a {services.GetType().Name}, not remote services"),
    };

    public static Func<byte[], byte[]>? ManifestRestore(object? services) => services switch
    {
        null => null,
        Func<byte[], byte[]> f => f,
        _ => throw new ArgumentException($"parameter {FileSystemParameterNames.ManifestServices} is a {services.GetType().Name}, not manifest services"),
    };

    public static BundleOpener? Decryption(object? services) => services is null ? null : new BundleOpener(services);
}
