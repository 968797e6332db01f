using System.Reflection.PortableExecutable;

namespace Quml.EndToEnd.Tests;

/// <summary>The app's build output, as the solution build leaves it.</summary>
public sealed class AppBuildTests
{
#if !DEBUG
    /// <summary>
    /// A new process starts quickly only when the app's assemblies carry ahead-of-time code; a build change that
    /// silently drops it (a moved compiler package, a changed condition) would show only as a slower launch.
    /// </summary>
    [Fact]
    public void EveryManagedAssemblyOfTheAppIsPrecompiled()
    {
        var folder = Path.GetDirectoryName(Checkout.App)!;
        var assemblies = Directory.GetFiles(folder, "*.dll").Where(IsManaged).ToList();
        Assert.Contains(assemblies, a => Path.GetFileName(a) == "Quml.Engine.dll");
        var plain = assemblies.Where(a => !IsPrecompiled(a)).Select(Path.GetFileName).ToList();
        Assert.True(plain.Count == 0, "without ahead-of-time code: " + string.Join(", ", plain));
    }

    static bool IsManaged(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        return pe.PEHeaders.CorHeader is not null;
    }

    static bool IsPrecompiled(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        return pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0;
    }
#endif
}
