/*
 * Construction creates a uniquely named temp directory, and Write fills it until Dispose deletes
 * the whole tree.
 */
namespace Quml.Shell.Tests.assets;

/// <summary>A folder of real files for one test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("quml-assets-").FullName;

    public string Write(string name, byte[] content)
    {
        var path = System.IO.Path.Combine(Path, name);
        // Lets name hold subfolders, as in "a/b.png"; does nothing when the folder exists.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    public void Dispose() => Directory.Delete(Path, true);
}
