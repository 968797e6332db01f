namespace Quml.Packages;

/// <summary>Turns the bytes of a manifest file as stored into the bytes of the plain manifest, before the manager parses them.</summary>
public interface IManifestRestoreServices
{
    byte[] Restore(byte[] fileData);
}
