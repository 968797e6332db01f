/*
 * Checks how SupplementaryMetadata decides whether a metadata image may be registered, and what
 * its registry holds afterwards. Image turns a readable case name into bytes, Load judges them
 * against the app's own assemblies under a mode, and the tests compare the result code and the
 * registered entry. System.Text.Json is the subject because the app carries it: its real file
 * gives the exact match, while emitted assemblies with the same name stand for other versions.
 * Each registry is a separate instance, so nothing carries over between tests.
 */
using System.Text.Json;

namespace Quml.Engine.Tests;

public sealed class SupplementaryMetadataTests
{
    /// <summary>
    /// Read once from the file of the loaded assembly, so it is the very build the process runs.
    /// The tests share this array and must not write to it.
    /// </summary>
    static readonly byte[] s_json = HotImages.RuntimeImage(typeof(JsonDocument));

    /// <summary>
    /// The same later build appears twice to show what the mode decides: SuperSet accepts it,
    /// Consistent reports a mismatch. The older build is refused even under SuperSet, and the cast
    /// to 2 gives a mode outside the accepted ones, with an image that is otherwise good.
    /// </summary>
    public static TheoryData<string, MetadataMode, MetadataLoadResult> Images => new()
    {
        // image, mode, result
        { "the app's own JSON reader", MetadataMode.Consistent, MetadataLoadResult.OK },
        { "the app's own JSON reader", MetadataMode.SuperSet, MetadataLoadResult.OK },
        { "a later build of the JSON reader", MetadataMode.SuperSet, MetadataLoadResult.OK },
        { "a later build of the JSON reader", MetadataMode.Consistent, MetadataLoadResult.ImageMismatch },
        { "an older build of the JSON reader", MetadataMode.SuperSet, MetadataLoadResult.OlderThanApp },
        { "an assembly the app does not have", MetadataMode.SuperSet, MetadataLoadResult.NotInApp },
        { "a module without assembly", MetadataMode.SuperSet, MetadataLoadResult.NotAnAssembly },
        { "random bytes", MetadataMode.SuperSet, MetadataLoadResult.NotMetadataImage },
        { "no bytes", MetadataMode.Consistent, MetadataLoadResult.NotMetadataImage },
        { "the first half of the JSON reader", MetadataMode.SuperSet, MetadataLoadResult.NotMetadataImage },
        { "the app's own JSON reader", (MetadataMode)2, MetadataLoadResult.InvalidMode },
    };

    static byte[] Image(string name) => name switch
    {
        "the app's own JSON reader" => s_json,
        "a later build of the JSON reader" => HotImages.WithType("System.Text.Json", "Later.Json", typeof(object), new Version(99, 0, 0, 0)),
        "an older build of the JSON reader" => HotImages.WithType("System.Text.Json", "Older.Json", typeof(object), new Version(1, 0, 0, 0)),
        "an assembly the app does not have" => HotImages.WithType(HotImages.UniqueName("Foreign"), "Foreign.Thing", typeof(object)),
        "a module without assembly" => HotImages.ModuleOnly(),
        "random bytes" => Enumerable.Range(0, 4096).Select(i => (byte)(i * 7 + 3)).ToArray(),
        "no bytes" => [],
        "the first half of the JSON reader" => s_json[..(s_json.Length / 2)],
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void AnImageIsCheckedBeforeItIsRegistered(string image, MetadataMode mode, MetadataLoadResult expected)
    {
        var metadata = new SupplementaryMetadata();
        var bytes = Image(image);
        Assert.Equal(expected, metadata.Load(bytes, mode));
        // Read gives null for bytes it cannot take as an image, hence the conditional access; the
        // name is used just in the OK branch, where it must exist.
        var name = MetadataImage.Read(bytes)?.Name;
        if (expected == MetadataLoadResult.OK)
        {
            Assert.True(metadata.TryGet(name!, out var entry));
            Assert.Equal(mode, entry.Mode);
            Assert.Equal(bytes.Length, entry.Length);
        }
        else
        {
            // The registry began empty, so a refused image must not leave even a partial entry
            // behind.
            Assert.Empty(metadata.Registered);
        }
    }

    [Fact]
    public void ConsistentModeRegistersAnAssemblyOnceWhileSuperSetReplacesIt()
    {
        var metadata = new SupplementaryMetadata();
        Assert.Equal(MetadataLoadResult.OK, metadata.Load(s_json, MetadataMode.SuperSet));
        Assert.Equal(MetadataLoadResult.OK, metadata.Load(s_json, MetadataMode.SuperSet));
        // Consistent is refused although the existing entry came from SuperSet: what counts is
        // that the name is taken, not the mode that took it.
        Assert.Equal(MetadataLoadResult.AlreadyRegistered, metadata.Load(s_json, MetadataMode.Consistent));

        var later = HotImages.WithType("System.Text.Json", "Later.Json", typeof(object), new Version(99, 0, 0, 0));
        Assert.Equal(MetadataLoadResult.OK, metadata.Load(later, MetadataMode.SuperSet));
        Assert.True(metadata.TryGet("System.Text.Json", out var entry));
        Assert.Equal(new Version(99, 0, 0, 0), entry.Image.Version);
        Assert.Single(metadata.Registered);

        var fresh = new SupplementaryMetadata();
        Assert.Equal(MetadataLoadResult.OK, fresh.Load(s_json, MetadataMode.Consistent));
        Assert.Equal(MetadataLoadResult.AlreadyRegistered, fresh.Load(s_json, MetadataMode.Consistent));
        // SuperSet also replaces an entry that was registered under Consistent.
        Assert.Equal(MetadataLoadResult.OK, fresh.Load(s_json, MetadataMode.SuperSet));
    }

    [Fact]
    public void TheAppsAssembliesAreTheRuntimesTrustedOnes()
    {
        var image = AppAssemblies.Find("System.Text.Json");
        Assert.NotNull(image);
        // The module version id identifies one particular build, which a matching version number
        // alone would not prove.
        Assert.Equal(typeof(JsonDocument).Assembly.ManifestModule.ModuleVersionId, image.ModuleVersionId);
        Assert.Equal(typeof(JsonDocument).Assembly.GetName().Version, image.Version);
        Assert.True(AppAssemblies.Contains("Quml.Engine"));
        Assert.Null(AppAssemblies.Find("Quml.NoSuchAssembly"));
    }
}
