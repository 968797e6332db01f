/*
 * Points BuiltInResources at a temporary folder and checks which paths lead to a file there. The
 * root is static state, so it is saved before the constructor changes it and put back in Dispose.
 */
namespace Quml.Engine.Tests.Media;

[Collection("engine")]
public sealed class BuiltInResourcesTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("quml-res-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier root.
    /// </summary>
    readonly string _saved = BuiltInResources.Root;

    public BuiltInResourcesTests()
    {
        BuiltInResources.Root = Path.Combine(_dir, "Resources");
        Directory.CreateDirectory(Path.Combine(BuiltInResources.Root, "Video"));
        File.WriteAllText(Path.Combine(BuiltInResources.Root, "Video", "intro.mp4"), "");
        // Shares the prefix "intro" with the other file, so a lookup by prefix would confuse the
        // two.
        File.WriteAllText(Path.Combine(BuiltInResources.Root, "Video", "intro2.mp4"), "");
        // Exists just above the root, so the escaping paths fail because they are refused and not
        // because the file is missing.
        File.WriteAllText(Path.Combine(_dir, "outside.mp4"), "");
    }

    [Theory]
    [InlineData("Video/intro", "Video/intro.mp4")]
    [InlineData("Video/intro2", "Video/intro2.mp4")]
    [InlineData("Video/intro.mp4", null)] // names are looked up without their extension
    [InlineData("Video/Intro", null)]
    [InlineData("Video/../../outside", null)] // nothing outside the resources folder
    [InlineData("../outside", null)]
    [InlineData("Video//intro", null)]
    [InlineData("", null)]
    public void APathWithoutExtensionFindsTheFileInTheResourcesFolder(string path, string? found)
    {
        Assert.Equal(found is null ? null : Path.Combine(BuiltInResources.Root, found), BuiltInResources.Find(path));
        Assert.Equal(found is not null, BuiltInResources.LoadVideoClip(path) is not null);
    }

    [Fact]
    public void AnAbsolutePathFindsNothing() => Assert.Null(BuiltInResources.Find(Path.Combine(_dir, "outside")));

    public void Dispose()
    {
        BuiltInResources.Root = _saved;
        Directory.Delete(_dir, true);
    }
}
