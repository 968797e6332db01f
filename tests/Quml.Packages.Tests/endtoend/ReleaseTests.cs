/*
 * Plays launches of an app one after another against versions packed with rising release numbers,
 * and checks which manifest each launch accepts and which files the cache keeps. Install is a
 * whole launch: Relaunch restarts AssetSystem and creates the package, then the manifest is
 * updated and the bundles are downloaded. State passes from one launch to the next only through
 * the folders on disk, among them the release record in PackageFolder, while LogLines collects the
 * messages of all launches in a test. Tests that expect a refusal call Relaunch and run the
 * manifest update themselves, because Install asserts success.
 */
using System.Security.Cryptography;
using Quml.Engine;

namespace Quml.Packages.Tests;

/// <summary>Rollback protection, freeze reports and the cache's clean-up, on packed versions served by the dev server.</summary>
public sealed class ReleaseTests : PackedTest
{
    [Fact]
    public void AnOlderSignedReleaseIsRefusedWithTheCacheUnchangedAndANewReleaseOfTheOldContentIsAccepted()
    {
        var authoring = Authoring.Write(Path.Combine(Dir, "authoring"));
        var v100 = Pack(authoring, "1.0.0");
        File.WriteAllText(Path.Combine(authoring, Authoring.Text), "1.0.1");
        var v101 = Pack(authoring, "1.0.1");
        // Without a number given, the builder counts releases up within the output folder: 1, 2
        // and, for the rollback below, 3.
        Assert.Equal((1L, 2L), (v100.Manifest.Release, v101.Manifest.Release));

        Install("1.0.1");
        // Taken before the relaunch, so that neither the start nor the refused update may add,
        // remove or change a file, the release record included.
        var before = Snapshot();

        var replayed = Relaunch("1.0.0");
        var update = Run(replayed.UpdatePackageManifestAsync("1.0.0", 60));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.True(update.RollbackRefused);
        Assert.Contains("release 1, older than release 2 (1.0.1) already installed", update.Error);
        Assert.Equal(before, Snapshot());
        // The refused manifest is not made active, and the newer one is not put in its place
        // either.
        Assert.Null(replayed.ActiveManifest);

        // The deliberate rollback: the old content published as a new release.
        File.WriteAllText(Path.Combine(authoring, Authoring.Text), "你好, package");
        var v102 = Pack(authoring, "1.0.2");
        Assert.Equal(3L, v102.Manifest.Release);
        // Equal content gives equal bundle names in the same order, so going back to the old
        // content differs from 1.0.0 in the release and not in the bundles.
        Assert.Equal(v100.Manifest.Bundles.Select(b => b.FileName), v102.Manifest.Bundles.Select(b => b.FileName));
        Install("1.0.2");
        var text = Run(AssetSystem.GetPackage(Package)!.LoadAssetAsync<BytesAsset>(Authoring.Text));
        Assert.Equal("你好, package", text.GetAssetObject<BytesAsset>()!.Text);
        text.Release();
    }

    [Fact]
    public void ALostRecordLeavesTheBuiltInReleaseAsTheFloor()
    {
        var authoring = Authoring.Write(Path.Combine(Dir, "authoring"));
        Pack(authoring, "1.0.0");
        var builtIn = Path.Combine(Dir, "builtin-1.0.1");
        File.WriteAllText(Path.Combine(authoring, Authoring.Text), "1.0.1");
        // Built directly and not through Pack, because this version must also be written out as
        // the app's built-in files. It becomes release 2 of the same output.
        new Packer.PackageBuilder(new Packer.BuildOptions
        {
            Inputs = [authoring], Version = "1.0.1", Output = Out, BuiltIn = builtIn, KeyFile = KeyFile, SettingsFile = Settings,
        }, TextWriter.Null).Build();
        Install("1.0.1", builtIn);
        // With the record gone, the built-in manifest of release 2 is what remains to compare
        // with, and release 1 must still be refused.
        File.Delete(Path.Combine(PackageFolder, ReleaseRecord.FileName));

        var replayed = Relaunch("1.0.0", builtIn);
        var update = Run(replayed.UpdatePackageManifestAsync("1.0.0", 60));
        Assert.True(update.RollbackRefused, update.Error);
        Assert.Contains("older than release 2 of the built-in files", update.Error);
        // The refusal has to come before the manifest is stored, or a later launch could find it
        // in the cache.
        Assert.False(File.Exists(Path.Combine(PackageFolder, "manifests", "HotUpdate_1.0.0.manifest")));
    }

    [Fact]
    public void ACachedManifestOlderThanTheBuiltInFilesLeadsToTheServerAndOfflineToTheBuiltInVersion()
    {
        var authoring = Authoring.Write(Path.Combine(Dir, "authoring"));
        Pack(authoring, "1.0.0");
        File.WriteAllText(Path.Combine(authoring, Authoring.Text), "1.0.1");
        Pack(authoring, "1.0.1");
        Install("1.0.1");

        // The next app ships 1.0.0 signed again with a higher release; the server re-signs 1.0.1 above it.
        var builtIn = Path.Combine(Dir, "builtin");
        File.WriteAllText(Path.Combine(authoring, Authoring.Text), "你好, package");
        // Packed into an output of its own, so that the server's 1.0.0 stays as it is. The
        // releases are now 2 for the cached 1.0.1, 3 for the built-in 1.0.0 and, after the next
        // step, 4 for the served 1.0.1.
        PackRelease(authoring, "1.0.0", 3, Path.Combine(Dir, "app-out"), builtIn);
        File.WriteAllText(Path.Combine(authoring, Authoring.Text), "1.0.1");
        PackRelease(authoring, "1.0.1", 4, Out, Path.Combine(Dir, "unused-builtin"));

        // Offline: the cached 1.0.1 (release 2) is below the built-in floor; the app's own version is used.
        Reinitialize();
        // The remote root names a local port where no server of this test listens, which stands
        // for a device without a network.
        var offline = HostPlay("1.0.1", builtIn, remoteRoot: "http://127.0.0.1:1/cdn/android/1.0.1");
        var update = Run(offline.UpdatePackageManifestAsync("1.0.1", 60));
        Assert.True(update.Status == OperationStatus.Succeed, update.Error);
        // The update succeeds with a version other than the one asked for: 1.0.1 was requested and
        // 1.0.0 became active. A caller learns this from ActiveManifest, not from the status.
        Assert.Equal(("1.0.0", 3L), (offline.ActiveManifest!.PackageVersion, offline.ActiveManifest.Release));
        Assert.Contains(LogLines, l => l.StartsWith("warning the cached manifest is refused", StringComparison.Ordinal));

        // Online: the server is asked and its 1.0.1 of release 4 passes.
        var online = Relaunch("1.0.1", builtIn);
        update = Run(online.UpdatePackageManifestAsync("1.0.1", 60));
        Assert.True(update.Status == OperationStatus.Succeed, update.Error);
        Assert.Equal(("1.0.1", 4L), (online.ActiveManifest!.PackageVersion, online.ActiveManifest.Release));
        // The accepted release is also written to the record, so the floor for the next launch
        // rises to 4.
        Assert.Equal(4L, ReleaseRecord.Read(Path.Combine(PackageFolder, ReleaseRecord.FileName))!.Release);
    }

    [Fact]
    public void ThePreviousVersionsDownloadedBundlesStayWhenItsManifestIsBuiltIn()
    {
        // The app ships 1.0.0's manifest without its bundles (play.sh ships only some): they come into the cache.
        var authoring = Authoring.Write(Path.Combine(Dir, "authoring"));
        var builtIn = Path.Combine(Dir, "builtin");
        var v100 = PackRelease(authoring, "1.0.0", 1, Out, builtIn);
        foreach (var b in v100.Manifest.Bundles) File.Delete(Path.Combine(builtIn, Package, b.FileName));
        Install("1.0.0", builtIn);
        // The cache holds 1.0.0's bundles but not its manifest. The clean-up after the next update
        // can therefore learn which files belong to 1.0.0 only from the built-in manifest.
        Assert.False(File.Exists(Path.Combine(PackageFolder, "manifests", "HotUpdate_1.0.0.manifest")));

        File.WriteAllText(Path.Combine(authoring, Authoring.Text), "1.0.1");
        var v101 = PackRelease(authoring, "1.0.1", 2, Out, Path.Combine(Dir, "unused-builtin"));
        Install("1.0.1", builtIn);
        var downloaded = v100.Manifest.Bundles.Select(b => b.FileName).ToList();
        // At least one bundle must belong to 1.0.0 alone; if 1.0.1 used them all, their survival
        // would prove nothing about the clean-up.
        Assert.NotEmpty(downloaded.Except(v101.Manifest.Bundles.Select(b => b.FileName)));
        Assert.All(downloaded, f => Assert.True(File.Exists(Path.Combine(PackageFolder, "bundles", f)), f));
    }

    /// <summary>
    /// Each case gives the file's text, then the release and freeze values expected from it, or
    /// nulls and a part of the damage message. A negative release and a missing version both count
    /// as out of range, while an array in place of an object is reported as a JSON error.
    /// </summary>
    [Theory]
    // A record written before the freeze field existed is still read, with no freeze reported.
    [InlineData("""{"release":3,"version":"1.0.2","buildTime":5,"previousVersion":"1.0.1"}""", 3L, 0L, null)]
    [InlineData("""{"release":3,"version":"1.0.2","buildTime":5,"previousVersion":"","freezeReported":3}""", 3L, 3L, null)]
    [InlineData("""{"release":-1,"version":"1.0.2","buildTime":5,"previousVersion":""}""", null, null, "out of range")]
    [InlineData("""{"release":3,"buildTime":5,"previousVersion":""}""", null, null, "out of range")]
    [InlineData("""[1, 2]""", null, null, "JSON")]
    public void TheRecordIsReadAsWrittenByThisAndEarlierReleasesAndAnythingElseIsDamage(string json, long? release, long? freeze, string? damage)
    {
        var path = Path.Combine(Dir, ReleaseRecord.FileName);
        File.WriteAllText(path, json);
        var record = ReleaseRecord.Read(path, out var why);
        Assert.Equal(release, record?.Release);
        Assert.Equal(freeze, record?.FreezeReported);
        if (damage is null) Assert.Null(why);
        else Assert.Contains(damage, why);
        if (record is null) return;
        // A readable record must survive being written and read again with equal values, including
        // one that came without the freeze field.
        record.Write(path);
        Assert.Equal(record, ReleaseRecord.Read(path));
    }

    [Fact]
    public void ADamagedRecordIsLoggedAndAFreezeIsReportedOncePerRelease()
    {
        var authoring = Authoring.Write(Path.Combine(Dir, "authoring"));
        new Packer.PackageBuilder(new Packer.BuildOptions
        {
            Inputs = [authoring], Version = "1.0.0", Output = Out, KeyFile = KeyFile, SettingsFile = Settings,
            BuildTime = Engine.TimeProvider.GetUtcNow().AddDays(-40),
        }, TextWriter.Null).Build();
        Directory.CreateDirectory(PackageFolder);
        // The first launch finds this text and logs the damage. Its successful update then writes
        // a proper record, so launches two and three have nothing to complain about.
        File.WriteAllText(Path.Combine(PackageFolder, ReleaseRecord.FileName), "{ not json");
        var warnings = new List<string?>();
        for (var launch = 0; launch < 3; launch++)
        {
            var package = Relaunch("1.0.0");
            var update = Run(package.UpdatePackageManifestAsync("1.0.0", 60));
            Assert.True(update.Status == OperationStatus.Succeed, update.Error);
            warnings.Add(update.StaleWarning);
        }
        // LogLines is not emptied between launches, so a single match means once in all three.
        Assert.Single(LogLines, l => l.StartsWith("error the release record", StringComparison.Ordinal) && l.Contains("is damaged"));
        Assert.NotNull(warnings[0]);
        // The release has not changed since the first warning, and the record remembers that it
        // was reported.
        Assert.Equal([null, null], warnings.Skip(1));
    }

    /// <summary>
    /// Without a parameter the default limit applies, which lies between 1 and 40 days. A limit of
    /// 0 turns the report off, and 3600 * 24 * 50 = 4,320,000 seconds is 50 days, more than the
    /// release's 40.
    /// </summary>
    [Theory]
    [InlineData(40, null, true)]
    [InlineData(40, 0, false)]
    [InlineData(40, 3600 * 24 * 50, false)]
    [InlineData(1, null, false)]
    public void AReleaseOlderThanTheAllowedAgeIsReportedAndStillUsed(int daysOld, int? maxAgeSeconds, bool reported)
    {
        var authoring = Authoring.Write(Path.Combine(Dir, "authoring"));
        new Packer.PackageBuilder(new Packer.BuildOptions
        {
            Inputs = [authoring], Version = "1.0.0", Output = Out, KeyFile = KeyFile, SettingsFile = Settings,
            // The age is measured on the engine's clock, which the package is given.
            BuildTime = Engine.TimeProvider.GetUtcNow().AddDays(-daysOld),
        }, TextWriter.Null).Build();
        Reinitialize();
        // The parameter is added only when the case has a value; passing a value for null would
        // leave the default untested.
        var package = HostPlay("1.0.0", configure: p => { if (maxAgeSeconds is { } s) p.AddParameter(FileSystemParameterNames.ManifestMaxAge, s); });
        var update = Run(package.UpdatePackageManifestAsync("1.0.0", 60));
        Assert.True(update.Status == OperationStatus.Succeed, update.Error);
        Assert.Equal(reported, update.StaleWarning is not null);
        Assert.Equal(reported, LogLines.Any(l => l.StartsWith("error the server keeps serving HotUpdate 1.0.0 (release 1), built 40", StringComparison.Ordinal)));
    }

    [Fact]
    public void TwentyUpdatesOfTheSampleContentKeepTheCacheWithinTwiceOneVersion()
    {
        var sample = EditorSimulateModeHelper.FindAuthoringFolder();
        var authoring = Path.Combine(Dir, "authoring");
        CopyTree(sample, authoring);
        // The largest file is chosen because its bundle weighs most: if old copies piled up, the
        // size limit below would be passed soon.
        var changing = Directory.EnumerateFiles(authoring, "*", SearchOption.AllDirectories).OrderByDescending(f => new FileInfo(f).Length).First();
        var original = File.ReadAllBytes(changing);
        PackageManifest? previous = null;
        long largest = 0, versionSize = 0;
        for (var i = 1; i <= 20; i++)
        {
            // Each version changes the largest asset a little, as a content fix would.
            File.WriteAllBytes(changing, [.. original, .. RandomNumberGenerator.GetBytes(100 * i)]);
            var version = Pack(authoring, $"1.0.{i}");
            versionSize = version.Manifest.Bundles.Sum(b => b.Size);
            Install($"1.0.{i}");
            var size = Directory.EnumerateFiles(PackageFolder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
            largest = Math.Max(largest, size);
            // Current and previous version may both be present, and bundles they share are stored
            // once. That saving must also make room for the manifests and the record, which count
            // in size but not in versionSize.
            Assert.True(size <= 2 * versionSize, $"after update {i} the cache holds {size} bytes, one version is {versionSize}");
            // The previous version stays whole until the next update completes.
            if (previous is not null)
                Assert.All(previous.Bundles, b => Assert.True(File.Exists(Path.Combine(PackageFolder, "bundles", b.FileName)), b.FileName));
            previous = version.Manifest;
        }
        // Old manifests have to go as well: twenty updates may not leave more than four files
        // here.
        Assert.True(Directory.GetFiles(Path.Combine(PackageFolder, "manifests")).Length <= 4);
    }

    /// <summary>
    /// Packs with a release number chosen by the caller instead of the builder's own count. This
    /// allows a version to be packed again under a higher release, as with 1.0.1, first release 2
    /// and then 4 in the same output.
    /// </summary>
    Packer.PackageBuilder.Result PackRelease(string authoring, string version, long release, string output, string builtIn) =>
        new Packer.PackageBuilder(new Packer.BuildOptions
        {
            Inputs = [authoring], Version = version, Output = output, BuiltIn = builtIn, KeyFile = KeyFile, SettingsFile = Settings,
            Release = release, Force = true,
        }, TextWriter.Null).Build();

    /// <summary>A fresh launch against the server's version: manifest update and download, both expected to succeed.</summary>
    void Install(string version, string? builtIn = null)
    {
        var package = Relaunch(version, builtIn);
        UpdateTo(package, version);
        var downloader = DownloadAll(package);
        Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
    }

    /// <summary>
    /// Starts the package without updating its manifest, so ActiveManifest is still null and the
    /// caller decides whether the update should pass or be refused.
    /// </summary>
    AssetPackage Relaunch(string version, string? builtIn = null)
    {
        Reinitialize();
        return HostPlay(version, builtIn);
    }

    void Reinitialize()
    {
        // Destroy comes first, because the old package still occupies its name and HostPlay
        // creates it anew. The cache folder is left alone, which makes this a restart and not a
        // fresh install. The word put before each message is what the log assertions search for.
        AssetSystem.Destroy();
        AssetSystem.Initialize(new PackageLog(m => LogLines.Enqueue("log " + m), m => LogLines.Enqueue("warning " + m), m => LogLines.Enqueue("error " + m), e => LogLines.Enqueue("exception " + e.Message)));
    }

    /// <summary>Every file of the cache with the SHA-256 of its content.</summary>
    string Snapshot() => string.Join("\n", Directory.EnumerateFiles(PackageFolder, "*", SearchOption.AllDirectories).Order()
        .Select(f => Path.GetRelativePath(PackageFolder, f) + " " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))));

    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // Folders are created as files need them, so empty ones are not copied. File.Copy does
            // not overwrite and throws if the target already exists.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
