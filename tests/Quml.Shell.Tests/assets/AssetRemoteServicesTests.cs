/*
 * Checks how AssetRemoteServices forms download addresses: root and file name are joined by path
 * rules, and the result is remembered by file name for the main and fallback address alike. Probe
 * exposes that memo so a test can read and alter it.
 */
namespace Quml.Shell.Tests.assets;

public sealed class AssetRemoteServicesTests
{
    /// <summary>
    /// A name starting with '/' replaces the root, an empty part adds no slash, and spaces or '%'
    /// stay unescaped.
    /// </summary>
    [Theory]
    [InlineData("x/", "b", "x/b")]
    [InlineData("x", "b", "x/b")]
    [InlineData("x", "/b", "/b")]
    [InlineData("", "/b", "/b")]
    [InlineData("", "b", "b")]
    [InlineData("x", "", "x")]
    [InlineData("http://127.0.0.1:5090/android/1.0.3", "a.bundle", "http://127.0.0.1:5090/android/1.0.3/a.bundle")]
    [InlineData("http://127.0.0.1:5090/android/", "sub/a b%.bundle", "http://127.0.0.1:5090/android/sub/a b%.bundle")]
    public void AddressesJoinRootAndFileNameAsPaths(string root, string fileName, string expected)
    {
        var services = new AssetRemoteServices(root);

        Assert.Equal(expected, services.GetMainUrl(fileName));
        Assert.Equal(expected, services.GetFallbackUrl(fileName));
    }

    [Fact]
    public void AnAddressIsJoinedOnceAndThenServedFromTheMemo()
    {
        var services = new Probe("http://h/android/V");

        var first = services.GetMainUrl("a.bundle");
        Assert.Same(first, services.GetFallbackUrl("a.bundle"));
        Assert.Equal(first, services.Memo["a.bundle"]);

        // An entry no join could produce proves that the memo is consulted first.
        services.Memo["c.bundle"] = "elsewhere";
        Assert.Equal("elsewhere", services.GetMainUrl("c.bundle"));
        Assert.Equal("elsewhere", services.GetFallbackUrl("c.bundle"));
    }

    sealed class Probe(string root) : AssetRemoteServices(root)
    {
        public Dictionary<string, string> Memo => _mapping;
    }
}
