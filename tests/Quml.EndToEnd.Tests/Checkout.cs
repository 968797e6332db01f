namespace Quml.EndToEnd.Tests;

/// <summary>The programs of this checkout, as the solution build leaves them, in the configuration of these tests.</summary>
public static class Checkout
{
#if DEBUG
    const string Configuration = "Debug";
#else
    const string Configuration = "Release";
#endif

    public static string Root { get; } = FindRoot();

    public static string App => Program("src/Quml.App", "Quml.App.dll");

    public static string Packer => Program("tools/Quml.Packer", "Quml.Packer.dll");

    public static string DevServer => Program("tools/Quml.DevServer", "Quml.DevServer.dll");

    public static string Bench => Program("bench/Quml.Bench", "Quml.Bench.dll");

    /// <summary>The authoring folder, into which the build stages the content assemblies.</summary>
    public static string Authoring => Path.Combine(Root, "content", "assets");

    public static string Settings => Path.Combine(Root, "settings", "build.json");

    static string Program(string project, string dll)
    {
        var path = Path.Combine(Root, project, "bin", Configuration, "net10.0", dll);
        return File.Exists(path) ? path : throw new FileNotFoundException($"{path} is missing: build the solution first", path);
    }

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quml.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Quml.sln above " + AppContext.BaseDirectory);
    }
}
