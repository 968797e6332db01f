using System.Reflection;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Shell.Tests;

/// <summary>
/// Headless code must not carry the window library: tools, servers and downloaded content run where no window can
/// exist, and the headless engine differs from the windowed one only by the backend it is given.
/// </summary>
public sealed class ProjectGraphTests
{
    /// <summary>
    /// Using typeof also loads the assembly into the process, which the test's lookup by name
    /// relies on.
    /// </summary>
    public static TheoryData<string> HeadlessAssemblies() => new()
    {
        typeof(GameEngine).Assembly.GetName().Name!,
        typeof(AssetSystem).Assembly.GetName().Name!,
        typeof(StartUp).Assembly.GetName().Name!,
        typeof(Quml.Packer.Program).Assembly.GetName().Name!,
        typeof(Quml.DevServer.DevServerHost).Assembly.GetName().Name!,
        typeof(Quml.Scrambler.ScrambledFile).Assembly.GetName().Name!,
    };

    [Theory]
    [MemberData(nameof(HeadlessAssemblies))]
    public void HeadlessAssembliesDoNotReferenceTheWindowLibrary(string name)
    {
        var assembly = AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == name);
        Assert.DoesNotContain(assembly.GetReferencedAssemblies(), r => r.Name!.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("tools/Quml.Packer")]
    [InlineData("tools/Quml.DevServer")]
    [InlineData("tools/Quml.Scrambler")]
    [InlineData("content/Game")]
    [InlineData("content/StartPanel")]
    public void ToolAndContentOutputsShipNoWindowLibrary(string project)
    {
        var output = Path.Combine(Checkout(), project, "bin");
        Assert.True(Directory.Exists(output), "not built: " + output);
        // The pattern leaves out the first letter, so both Raylib and raylib match where file
        // names are case-sensitive.
        Assert.Empty(Directory.EnumerateFiles(output, "*aylib*", SearchOption.AllDirectories));
    }

    static string Checkout()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quml.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Quml.sln above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// What the app's output folder ships of native code: our three libraries and the window library's builds, and no test
/// double or benchmark library (they are built into the same folder as the shipped ones).
/// </summary>
public sealed class ShippedNativeFilesTests
{
    [Theory]
    [InlineData("src/Quml.App")]
    [InlineData("samples/WaterDemo")]
    public void TheOutputHoldsExactlyTheShippedNativeLibraries(string project)
    {
        // The same configuration as this test's own build: bin/{configuration}/{framework}/.
        var own = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var output = Path.Combine(Checkout(), project, "bin", own.Parent!.Name, own.Name);
        Assert.True(Directory.Exists(output), "not built: " + output);
        var native = Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(output, f).Replace('\\', '/'))
            .Where(f => f.EndsWith(".so", StringComparison.Ordinal) || f.Contains(".so.", StringComparison.Ordinal) || f.EndsWith(".dylib", StringComparison.Ordinal)
                || (f.StartsWith("runtimes/", StringComparison.Ordinal) && f.Contains("/native/", StringComparison.Ordinal)))
            .Order(StringComparer.Ordinal);
        Assert.Equal(
        [
            "libassethelper.so",
            "libqumlmedia.so",
            "libtolua.so",
            "runtimes/linux-x64/native/libraylib.so",
            "runtimes/osx-arm64/native/libraylib.dylib",
            "runtimes/osx-x64/native/libraylib.dylib",
            "runtimes/win-x64/native/raylib.dll",
            "runtimes/win-x86/native/raylib.dll",
        ], native);
    }

    static string Checkout()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quml.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Quml.sln above " + AppContext.BaseDirectory);
    }
}
