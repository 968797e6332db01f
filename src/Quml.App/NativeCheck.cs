using System.Globalization;

namespace Quml.App;

/// <summary>
/// Checks an installed app's native reader of the application package ("assethelper"): every file of the built-in
/// package, the scrambled bundles and the signed manifest among them, read by name through the library and compared
/// with the file itself; and a name leading out of the package refused. For support and the release smoke tests.
/// </summary>
public static class NativeCheck
{
    public static int Run(string? dataFolder, TextWriter output)
    {
        // The library's package is the folder it was loaded from, the app's: names are relative to it, with "/".
        var root = AppContext.BaseDirectory;
        var packages = Path.Combine(Path.GetFullPath(dataFolder ?? Path.Combine(root, "data")), "StreamingAssets", "packages");
        if (!Directory.Exists(packages))
        {
            output.WriteLine($"native reader: no built-in package in {packages}");
            return 1;
        }
        var files = Directory.GetFiles(packages, "*", SearchOption.AllDirectories);
        long bytes = 0;
        var failures = new List<string>();
        foreach (var file in files)
        {
            var name = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (name.StartsWith("../", StringComparison.Ordinal))
            {
                failures.Add($"{name} lies outside the app's folder");
                continue;
            }
            var read = AssetHelper.ReadAllBytes(name);
            var expected = File.ReadAllBytes(file);
            if (read is null ? expected.Length != 0 : !read.AsSpan().SequenceEqual(expected))
                failures.Add($"{name}: read {(read is null ? "nothing" : read.Length + " bytes")}, the file has {expected.Length}");
            bytes += expected.Length;
        }
        var outside = Path.GetRelativePath(root, files.FirstOrDefault() ?? packages).Replace(Path.DirectorySeparatorChar, '/');
        if (AssetHelper.ReadAllBytes("../" + Path.GetFileName(root.TrimEnd(Path.DirectorySeparatorChar)) + "/" + outside) is not null)
            failures.Add("a name leading out of the package was read");
        foreach (var failure in failures) output.WriteLine("native reader: " + failure);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "native reader: {0} of {1} built-in files read through assethelper match ({2:F1} MiB); a name leading outside is {3}",
            files.Length - failures.Count(f => !f.StartsWith("a name", StringComparison.Ordinal)), files.Length, bytes / 1048576.0,
            failures.Any(f => f.StartsWith("a name", StringComparison.Ordinal)) ? "READ" : "refused"));
        return failures.Count == 0 && files.Length > 0 ? 0 : 1;
    }
}
