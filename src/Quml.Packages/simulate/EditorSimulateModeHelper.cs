namespace Quml.Packages;

/// <summary>
/// The simulated build for development: checks the authoring folder with the packer's rules and gives the package
/// root folder that the editor file system reads.
/// </summary>
public static class EditorSimulateModeHelper
{
    /// <summary>Environment variable naming the authoring folder; else the nearest content/assets above the app.</summary>
    public const string AuthoringFolderVariable = "QUML_AUTHORING_FOLDER";

    /// <summary>
    /// The importers simulated builds read with when none are given: the executable that runs an authoring session
    /// sets the packer's here (the package manager itself knows no model formats).
    /// </summary>
    public static IReadOnlyList<IAuthoringImporter>? Importers { get; set; }

    /// <summary>Runs the simulated build of a package and returns its package root folder.</summary>
    public static string SimulateBuild(string packageName) => SimulateBuild(packageName, FindAuthoringFolder());

    /// <param name="importers">The importers the simulated mode will read with (the packer's); their files are checked too.</param>
    public static string SimulateBuild(string packageName, string authoringFolder, IReadOnlyList<IAuthoringImporter>? importers = null)
    {
        PackageFileNames.CheckPackageName(packageName);
        var folder = Path.GetFullPath(authoringFolder);
        AuthoringScanner.Group(AuthoringScanner.Scan([folder], importers ?? Importers));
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
