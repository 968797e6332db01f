/*
 * Packs versions 1.0 and 1.1 from one authoring folder, spoils what the host serves in one way per
 * case, and checks how a restarted asset system reacts. A spoiled manifest is expected to stop the
 * update, while a spoiled bundle passes the update, because its manifest is genuine, and is
 * expected to stop the download. The reason is taken from whichever step failed. Afterwards the
 * cached bundles are verified against the manifests as packed, and where no download was due the
 * whole package folder must equal the snapshot taken before the attempt.
 */
using System.Security.Cryptography;

namespace Quml.Packages.Tests;

/// <summary>
/// The tamper table, end to end: a packed version served by the dev server is altered on the host in one way each, and
/// the app's manager must refuse it with the reason, keeping out of its cache anything that does not verify.
/// </summary>
public sealed class TamperTests : PackedTest
{
    /// <summary>What is altered on the host, and words of the reason the update or the download is refused with.</summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "flipped byte in the manifest", "manifest" },
        { "manifest signed by another key", "which is not among the manifest public keys" },
        { "same-size replaced bundle", "differs from the manifest's" },
        { "stale manifest under a new version name", "holds HotUpdate 1.0" },
        { "truncated bundle", "the manifest" },
        { "oversized bundle", "the manifest" },
        { "older release", "older than release 2 (1.1) already installed" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ATamperedVersionIsRefusedAndNothingUnverifiedEntersTheCache(string tamper, string reason)
    {
        var authoring = Authoring.Write(Path.Combine(Dir, "authoring"));
        // Must be packed before the authoring files are changed below, so that 1.0 and 1.1 hold
        // different content.
        var v10 = Pack(authoring, "1.0");
        File.WriteAllText(Path.Combine(authoring, Authoring.Text), "1.1");
        File.WriteAllBytes(Path.Combine(authoring, Authoring.GameDll), RemoteVersion.RandomBytes(200_000, 5));
        var otherKey = Path.Combine(Dir, "other.pem");
        using (var other = ManifestSigner.CreateKey()) File.WriteAllText(otherKey, other.ExportPkcs8PrivateKeyPem());
        var v11 = Pack(authoring, "1.1", tamper == "manifest signed by another key" ? otherKey : null);
        // A bundle unchanged between the versions has the same file name in both manifests;
        // without DistinctBy, ToDictionary would throw on the second one.
        var known = v10.Manifest.Bundles.Concat(v11.Manifest.Bundles).DistinctBy(b => b.FileName).ToDictionary(b => b.FileName);
        var folder = v11.VersionFolder;
        var manifestFile = Path.Combine(folder, PackageFileNames.ManifestFile(Package, "1.1"));
        var hashFile = Path.Combine(folder, PackageFileNames.HashFile(Package, "1.1"));
        var game = Path.Combine(folder, v11.Manifest.FindBundle("assets_hotdlls")!.FileName);
        var serve = "1.1";
        switch (tamper)
        {
            case "flipped byte in the manifest":
                // The hash file is made to match, as an attacker who controls the host would.
                var data = File.ReadAllBytes(manifestFile);
                // XOR with a single set bit changes the byte whatever its value was; a 900-byte
                // manifest would be hit at index 300.
                data[data.Length / 3] ^= 0x04;
                File.WriteAllBytes(manifestFile, data);
                File.WriteAllText(hashFile, Convert.ToHexStringLower(SHA256.HashData(data)));
                break;
            case "same-size replaced bundle":
                // Keeping the length leaves only the content to give the replacement away, so a
                // size check alone cannot pass this case.
                File.WriteAllBytes(game, RandomNumberGenerator.GetBytes((int)new FileInfo(game).Length));
                break;
            case "stale manifest under a new version name":
                // Manifest and hash are copied together, so they agree with each other and the
                // signature stays valid; only the version inside contradicts the file name.
                File.Copy(Path.Combine(v10.VersionFolder, PackageFileNames.ManifestFile(Package, "1.0")), manifestFile, overwrite: true);
                File.Copy(Path.Combine(v10.VersionFolder, PackageFileNames.HashFile(Package, "1.0")), hashFile, overwrite: true);
                break;
            case "truncated bundle":
                File.WriteAllBytes(game, File.ReadAllBytes(game)[..^1000]);
                break;
            case "oversized bundle":
                File.WriteAllBytes(game, [.. File.ReadAllBytes(game), .. new byte[1000]]);
                break;
            case "older release":
                // The newer release has to be in the cache first, since the refusal comes from
                // comparing 1.0 with what is installed.
                Install("1.1");
                serve = "1.0";
                break;
        }
        // Taken after the switch, so that the older-release case is compared with its installed
        // 1.1 and not with an empty folder.
        var before = Snapshot();

        // The restart drops the state held in memory, leaving the package folder as what carries
        // over from an earlier install.
        AssetSystem.Destroy();
        AssetSystem.Initialize();
        var package = HostPlay(serve);
        var update = Run(package.UpdatePackageManifestAsync(serve, 60));
        var error = update.Error;
        if (update.Status == OperationStatus.Succeed)
        {
            var downloader = DownloadAll(package);
            Assert.Equal(OperationStatus.Failed, downloader.Status);
            error = downloader.Error;
        }
        Assert.Contains(reason, error);
        // GetFiles throws when the folder is missing, so "bundles" must exist even if nothing was
        // downloaded. A file passes only if a packed manifest names it and its content verifies.
        Assert.All(Directory.GetFiles(Path.Combine(PackageFolder, "bundles")), f =>
            Assert.True(known.TryGetValue(Path.GetFileName(f), out var b) && BundleCache.Verify(f, b), $"{Path.GetFileName(f)} is in the cache unverified"));
        // The three bundle cases are left out because their update succeeds and intact bundles may
        // be downloaded, which legitimately changes the folder.
        if (tamper is not ("same-size replaced bundle" or "truncated bundle" or "oversized bundle")) Assert.Equal(before, Snapshot());
    }

    void Install(string version)
    {
        AssetSystem.Destroy();
        AssetSystem.Initialize();
        var package = HostPlay(version);
        UpdateTo(package, version);
        Assert.Equal(OperationStatus.Succeed, DownloadAll(package).Status);
    }

    /// <summary>
    /// One line per file, sorted, with relative path and SHA-256, so equal strings mean the same
    /// files with the same content. A missing folder gives an empty string, and empty subfolders do
    /// not show.
    /// </summary>
    string Snapshot() => !Directory.Exists(PackageFolder) ? "" : string.Join("\n", Directory.EnumerateFiles(PackageFolder, "*", SearchOption.AllDirectories).Order()
        .Select(f => Path.GetRelativePath(PackageFolder, f) + " " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))));
}
