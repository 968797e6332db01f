namespace Quml.Packages;

/// <summary>Opens bundle files through the decryption services of a file system.</summary>
internal sealed class BundleOpener(object services)
{
    public object Services { get; } = services;
}
