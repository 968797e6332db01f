/*
 * Checks the finished release archives by name and by content. Listing reads the file names from a
 * zip or a gzipped tar without unpacking it, and Normalize masks the parts that differ between
 * builds; two tests compare those names with a pinned list and search them for things that must
 * not ship. The last test unpacks the archive and reads the start file, the settings and the
 * built-in package, which it compares with the published one. ReleaseDist supplies the archives
 * and the expected host and version.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.Json;
using System.Text.RegularExpressions;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quml.Release.Tests;

/// <summary>
/// What each archive holds, pinned file by file (files/RID.txt): the self-contained app, its native libraries, the
/// built-in package, the start file, settings, icon; and nothing else: no development key, no test double, no
/// benchmark library. A change to the list is a change to what players get, seen in review.
/// Set QUML_RELEASE_PIN_UPDATE=1 to rewrite the lists from the archives.
/// </summary>
public partial class ArchiveTests
{
    /// <summary>The archive's files below its top folder, with the parts that change between builds written as *.</summary>
    static string[] Listing(string rid)
    {
        var top = ReleaseDist.TopFolder(rid) + "/";
        var names = new List<string>();
        if (rid == "win-x64")
        {
            using var zip = ZipFile.OpenRead(ReleaseDist.Archive(rid));
            names.AddRange(zip.Entries.Where(e => !e.FullName.EndsWith('/')).Select(e => e.FullName));
        }
        else
        {
            using var file = File.OpenRead(ReleaseDist.Archive(rid));
            using var gzip = new GZipStream(file, CompressionMode.Decompress);
            using var tar = new TarReader(gzip);
            while (tar.GetNextEntry() is { } entry)
                if (entry.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile) names.Add(entry.Name);
        }
        // Checked before the cut below, since n[top.Length..] on a name outside the top folder
        // would drop the wrong characters or throw.
        Assert.All(names, n => Assert.StartsWith(top, n));
        return names.Select(n => Normalize(n[top.Length..])).Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// For example, mscordaccore_amd64_amd64_1.2.3.dll becomes mscordaccore_amd64_amd64_*.dll, and
    /// a bundle's 32 lowercase hex digits before .bundle become a single *. Other names pass
    /// unchanged.
    /// </summary>
    static string Normalize(string name) => RuntimeBuild().Replace(BundleHash().Replace(name, "_*.bundle"), "${name}*.dll");

    [GeneratedRegex("_[0-9a-f]{32}\\.bundle$")]
    private static partial Regex BundleHash();

    /// <summary>
    /// Anchored at the start, so it matches only a file directly below the top folder; the bundle
    /// pattern is anchored at the end alone and matches in any folder.
    /// </summary>
    [GeneratedRegex("^(?<name>mscordaccore_amd64_amd64_)[0-9.]+\\.dll$")]
    private static partial Regex RuntimeBuild();

    [ReleaseTheory]
    [InlineData("linux-x64")]
    [InlineData("win-x64")]
    public void EachArchiveHoldsExactlyThePinnedFiles(string rid)
    {
        var listing = Listing(rid);
        var pinned = Path.Combine(AppContext.BaseDirectory, "files", rid + ".txt");
        if (Environment.GetEnvironmentVariable("QUML_RELEASE_PIN_UPDATE") == "1")
        {
            // Writes to the checkout and returns without comparing. The comparison reads the list
            // beside the test binaries, so a rewritten list counts only once a build has copied it
            // there.
            File.WriteAllLines(Path.Combine(Checkout.Root, "tests", "Quml.Release.Tests", "files", rid + ".txt"), listing);
            return;
        }
        var expected = File.ReadAllLines(pinned).Where(l => l.Length > 0).ToArray();
        // Except works in one direction, so both are needed: a renamed file shows up once as
        // missing and once as not pinned.
        var missing = expected.Except(listing).ToArray();
        var extra = listing.Except(expected).ToArray();
        Assert.True(missing.Length == 0 && extra.Length == 0,
            $"{rid}: missing {string.Join(", ", missing)}; not pinned {string.Join(", ", extra)} (QUML_RELEASE_PIN_UPDATE=1 rewrites files/{rid}.txt)");
    }

    [ReleaseTheory]
    [InlineData("linux-x64")]
    [InlineData("win-x64")]
    public void NoKeyTestDoubleOrBenchmarkLibraryShips(string rid)
    {
        var listing = Listing(rid);
        // These bans hold whatever the pinned list says, so rewriting the list cannot let a .pem
        // or .pdb file through.
        Assert.DoesNotContain(listing, n => n.EndsWith(".pem", StringComparison.Ordinal) || n.Contains("recorder", StringComparison.Ordinal)
            || n.Contains("tolua-bench", StringComparison.Ordinal) || n.EndsWith(".pdb", StringComparison.Ordinal));
        // The native libraries of the platform, and only those.
        string[] natives = rid == "win-x64" ? ["tolua.dll", "assethelper.dll", "qumlmedia.dll"] : ["libtolua.so", "libassethelper.so", "libqumlmedia.so", "liblua5.1.so.0"];
        Assert.All(natives, n => Assert.Contains(n, listing));
        // Managed assemblies are .dll files on Linux too, so there only the two Windows native
        // libraries are ruled out by name.
        Assert.DoesNotContain(listing, n => rid == "win-x64" ? n.EndsWith(".so", StringComparison.Ordinal) : n is "tolua.dll" or "assethelper.dll");
    }

    [ReleaseTheory]
    [InlineData("linux-x64")]
    [InlineData("win-x64")]
    public void TheAppIsPointedAtTheHostTrustsOnlyTheReleaseKeyAndShipsTheVersionsPackage(string rid)
    {
        var app = ReleaseDist.Unpack(rid, Directory.CreateTempSubdirectory("quml-archive-").FullName);
        try
        {
            using var start = JsonDocument.Parse(File.ReadAllText(Path.Combine(app, "data", "StreamingAssets", "start.json")));
            Assert.Equal(ReleaseDist.Host, start.RootElement.GetProperty("versionUrl").GetString());
            Assert.Equal("release", start.RootElement.GetProperty("env").GetString());
            using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(app, "settings", "build.json")));
            var releaseKey = File.ReadAllText(Path.Combine(ReleaseDist.Folder, "release-key.pub")).Trim();
            Assert.Equal(releaseKey, settings.RootElement.GetProperty("manifestPublicKey").GetString());
            Assert.Equal("", settings.RootElement.GetProperty("persistentDataPath").GetString());
            // The built-in package is the published version, file for file, its signed manifest included.
            var builtIn = Path.Combine(app, "data", "StreamingAssets", "packages", "HotUpdate");
            var published = Path.Combine(ReleaseDist.Site, "android", ReleaseDist.Version);
            // Comparing the names first catches an extra file in the built-in folder, which the
            // loop over the published files would not visit.
            Assert.Equal(Directory.GetFiles(published).Select(Path.GetFileName).Order(), Directory.GetFiles(builtIn).Select(Path.GetFileName).Order());
            foreach (var file in Directory.GetFiles(published))
                Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(builtIn, Path.GetFileName(file))));
        }
        finally
        {
            // Removes the parent of app, so Unpack has to return a folder directly inside the
            // temporary one made above.
            Directory.Delete(Path.GetDirectoryName(app)!, true);
        }
    }
}
