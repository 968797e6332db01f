using Quml.Packages;

/// <summary>Gives the asset package manager the address of each package file under the remote asset root. Main and fallback addresses are the same.</summary>
public class AssetRemoteServices : IRemoteServices
{
    readonly string _buildinPackageRoot;

    /// <summary>File name to address, filled on first request and kept.</summary>
    protected readonly Dictionary<string, string> _mapping = new(10000);

    /// <param name="buildinPackRoot">The remote asset root: the download base immediately followed by the resource version.</param>
    public AssetRemoteServices(string buildinPackRoot)
    {
        _buildinPackageRoot = buildinPackRoot;
    }

    public string GetMainUrl(string fileName) => GetFileLoadURL(fileName);

    public string GetFallbackUrl(string fileName) => GetFileLoadURL(fileName);

    string GetFileLoadURL(string fileName)
    {
        if (!_mapping.TryGetValue(fileName, out var url))
        {
            url = Join(_buildinPackageRoot, fileName);
            _mapping.Add(fileName, url);
        }
        return url;
    }

    /// <summary>Joins as paths with "/", without escaping: a file name that starts with "/" stands alone.</summary>
    static string Join(string root, string fileName)
    {
        if (string.IsNullOrEmpty(root)) return fileName;
        if (fileName.Length == 0) return root;
        if (fileName.StartsWith('/')) return fileName;
        return root.EndsWith('/') ? root + fileName : root + "/" + fileName;
    }
}
