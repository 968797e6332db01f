namespace Quml.Packages;

/// <summary>Gives the manager the remote address of each package file it downloads, by file name.</summary>
public interface IRemoteServices
{
    /// <summary>The address tried first.</summary>
    string GetMainUrl(string fileName);

    /// <summary>The address tried when the main one fails.</summary>
    string GetFallbackUrl(string fileName);
}
