namespace Quml.Packages;

/// <summary>
/// The simulated build for development: checks the authoring folder with the packer's rules and gives the package
/// root folder that the editor file system reads.
/// </summary>
public static class EditorSimulateModeHelper
{
    /// <summary>Environment variable naming the authoring folder; else the nearest content/assets above the app.</summary>
    public const string AuthoringFolderVariable = "QUML_AUTHORING_FOLDER";

    /// <summary>Runs the simulated build of a package and returns its package root folder.</summary>
    public static string SimulateBuild(string packageName) => SimulateBuild(packageName, FindAuthoringFolder());

    public static string SimulateBuild(string packageName, string authoringFolder)
    {
        PackageFileNames.CheckPackageName(packageName);
        var folder = Path.GetFullPath(authoringFolder);
        AuthoringScanner.Group(AuthoringScanner.Scan([folder]));
        return folder;
    }

    public static string FindAuthoringFolder()
    {
        var fromEnv = Environment.GetEnvironmentVariable(AuthoringFolderVariable);
        if (!string.IsNullOrEmpty(fromEnv)) return fromEnv;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException($"no content/assets folder above {AppContext.BaseDirectory}; set {AuthoringFolderVariable}");
    }
}
