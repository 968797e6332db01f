/*
 * Checks what callers of AssetSystem and its packages can rely on, with versions packed on the
 * spot, a cache folder on disk and a dev server that records requests and can be made to hang.
 * Tests that need content pack a version, create a package with HostPlay, make its manifest active
 * with UpdateTo and, where bundles are needed, download them before loading through handles.
 * AssetSystem is static, so its packages and its settle budget are shared state; changes to the
 * budget go through WithSettleBudget, which puts the old value back.
 */
using Quml.DevServer;
using Quml.Engine;

namespace Quml.Packages.Tests;

/// <summary>The manager's own contract: packages by name, the logger, handles, destruction, the cache's self-repair.</summary>
public sealed class ManagerTests : PackedTest
{
    [Fact]
    public void PackagesAreCreatedOnceAndAMissingOneIsReportedThroughTheLogger()
    {
        Assert.True(AssetSystem.Initialized);
        var package = AssetSystem.CreatePackage(Package);
        // A name already taken throws instead of returning the existing package, and a name that
        // would climb out of its folder is refused as an argument.
        Assert.Throws<InvalidOperationException>(() => AssetSystem.CreatePackage(Package));
        Assert.Throws<ArgumentException>(() => AssetSystem.CreatePackage("../x"));
        AssetSystem.SetDefaultPackage(package);
        Assert.Same(package, AssetSystem.DefaultPackage);
        Assert.Same(package, AssetSystem.GetPackage(Package));
        Assert.Null(AssetSystem.GetPackage("Other"));
        Assert.Contains("warning package Other does not exist", LogLines);

        AssetSystem.Destroy();
        Assert.False(AssetSystem.Initialized);
        Assert.Null(AssetSystem.DefaultPackage);
        // Destroy forgets the packages, so after a new Initialize the name is free again and
        // CreatePackage makes a different object.
        AssetSystem.Initialize();
        Assert.Null(AssetSystem.TryGetPackage(Package));
        Assert.NotSame(package, AssetSystem.CreatePackage(Package));
    }

    [Fact]
    public void OperationsBeforeInitialisationFailWithAReasonAndASecondInitialisationIsRefused()
    {
        var package = AssetSystem.CreatePackage(Package);
        // Calling too early does not throw: the operation ends as Failed and carries the reason in
        // Error.
        var early = Run(package.RequestPackageVersionAsync());
        Assert.Equal(OperationStatus.Failed, early.Status);
        Assert.Contains("not initialised", early.Error);
        var noCache = Run(package.InitializeAsync(new HostPlayModeParameters()));
        Assert.Equal(OperationStatus.Failed, noCache.Status);
        Assert.Contains("cache file system parameters", noCache.Error);

        var other = AssetSystem.CreatePackage("Second");
        var parameters = FileSystemParameters.CreateDefaultBuiltInFileSystemParameters(null, Path.Combine(Dir, "nothing"));
        // A value that is no number does not stop the initialisation, nor does a folder this test
        // never creates. The missing files show only when a version is requested below.
        parameters.AddParameter(FileSystemParameterNames.DownloadMaxConcurrency, "many");
        Assert.Equal(OperationStatus.Succeed, Run(other.InitializeAsync(new OfflinePlayModeParameters { BuiltInFileSystemParameters = parameters })).Status);
        Assert.Contains("already initialised", Run(other.InitializeAsync(new OfflinePlayModeParameters { BuiltInFileSystemParameters = parameters })).Error);
        // A refused initialisation leaves the package as it was, whatever mode it asked for.
        Assert.Contains("already initialised", Run(other.InitializeAsync(new EditorSimulateModeParameters())).Error);
        Assert.Equal(PlayMode.Offline, other.Mode);
        var version = Run(other.RequestPackageVersionAsync());
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains("no package version", version.Error);
    }

    [Fact]
    public void AHandleHoldsItsBundleUntilReleasedAndDestroyingTheSystemInvalidatesEveryHandle()
    {
        Pack(Authoring.Write(Path.Combine(Dir, "authoring")), "1.0");
        var package = HostPlay("1.0");
        UpdateTo(package, "1.0");
        Assert.Equal(OperationStatus.Succeed, DownloadAll(package).Status);

        var first = Run(package.LoadAssetAsync<BytesAsset>(Authoring.StartDll));
        var second = Run(package.LoadAssetAsync<BytesAsset>(Authoring.StartDll));
        Assert.Same(first.AssetObject, second.AssetObject);
        var bundleFile = Path.Combine(PackageFolder, "bundles", package.ActiveManifest!.FindBundle("assets_startdll")!.FileName);
        first.Release();
        // Releasing one handle twice must count once. If the second call also gave up a hold, the
        // count would go 2, 1, 0 and the file would close while the other handle still uses it.
        first.Release();
        Assert.False(first.IsValid);
        Assert.True(IsOpen(bundleFile));
        second.Release();
        Assert.False(IsOpen(bundleFile));

        var kept = Run(package.LoadAssetAsync<BytesAsset>(Authoring.StartDll));
        var wrongKind = Run(package.LoadAssetAsync<ObjectTemplate>(Authoring.StartDll));
        Assert.Equal(OperationStatus.Failed, wrongKind.Status);
        Assert.Contains("is a Bytes, not a ObjectTemplate", wrongKind.Error);
        Assert.Contains("no asset at location", Run(package.LoadAssetAsync<BytesAsset>("Assets/none")).Error);
        // Without a budget for it, the load is not done when it is started: destroying the system ends it.
        var pending = WithSettleBudget(TimeSpan.Zero, () => package.LoadAssetAsync<BytesAsset>(Authoring.GameDll));
        Assert.False(pending.IsDone);
        // Destroy ends three things at once: the loaded handle becomes invalid, the pending load
        // turns to Failed, and the bundle file closes although kept was not released. The object
        // itself can still be reached through kept.
        AssetSystem.Destroy();
        Assert.False(kept.IsValid);
        Assert.Equal(OperationStatus.Failed, pending.Status);
        Assert.False(IsOpen(bundleFile));
        Assert.NotNull(kept.AssetObject);
    }

    [Fact]
    public void LoadsOfCachedFilesEndWithinTheFrameTheyAreStartedInWhileADownloadKeepsItsPace()
    {
        Pack(Authoring.Write(Path.Combine(Dir, "authoring")), "1.0");
        var package = HostPlay("1.0");
        UpdateTo(package, "1.0");
        // A budget no loaded machine exhausts, so that the figure is the design's, not the machine's.
        var generous = TimeSpan.FromSeconds(30);

        // Started with budget to spare, a load of a cached bundle is done before the call returns...
        Assert.Equal(OperationStatus.Succeed, DownloadAll(package).Status);
        var atOnce = WithSettleBudget(generous, () => package.LoadAssetAsync<BytesAsset>(Authoring.StartDll));
        Assert.Equal(OperationStatus.Succeed, atOnce.Status);
        Assert.NotNull(atOnce.AssetObject);

        // ...and one started with none left ends in its first frame: opening the bundle and reading the asset are
        // two steps, and the end of the frame takes the second one instead of the next frame.
        var later = WithSettleBudget(TimeSpan.Zero, () => package.LoadAllAssetsAsync<BytesAsset>(Authoring.GameDll));
        Assert.False(later.IsDone);
        WithSettleBudget(generous, () => Frame());
        Assert.Equal(OperationStatus.Succeed, later.Status);
        Assert.NotEmpty(later.AllAssetObjects);
        atOnce.Release();
        later.Release();
    }

    /// <summary>Runs <paramref name="action"/> with the manager's budget for waiting on local work set to <paramref name="budget"/>.</summary>
    static T WithSettleBudget<T>(TimeSpan budget, Func<T> action)
    {
        // The budget is restored even when action throws, since a zero left behind would change
        // how later loads settle. It covers only the call itself: an operation that action returns
        // unfinished continues under the old budget.
        var kept = AssetSystem.SettleBudget;
        AssetSystem.SettleBudget = budget;
        try
        {
            return action();
        }
        finally
        {
            AssetSystem.SettleBudget = kept;
        }
    }

    /// <summary>
    /// Returning 0 makes the lambda a function with a result, so the call goes to the generic
    /// overload and not back to this one.
    /// </summary>
    static void WithSettleBudget(TimeSpan budget, Action action) => WithSettleBudget(budget, () => { action(); return 0; });

    [Fact]
    public void ADamagedCachedBundleIsRemovedOnLoadAndAMissingOneIsDownloadedOnDemand()
    {
        var packed = Pack(Authoring.Write(Path.Combine(Dir, "authoring")), "1.0");
        var package = HostPlay("1.0");
        UpdateTo(package, "1.0");
        Assert.Equal(OperationStatus.Succeed, DownloadAll(package).Status);
        var text = packed.Manifest.FindBundle("assets_text")!;
        var cached = Path.Combine(PackageFolder, "bundles", text.FileName);
        var data = File.ReadAllBytes(cached);
        // Inverting a byte changes the content whatever its value was and keeps the length, so a
        // check of the file size alone would not notice it.
        data[^2] ^= 0xFF;
        File.WriteAllBytes(cached, data);

        var broken = Run(package.LoadAssetAsync<BytesAsset>(Authoring.Text));
        Assert.Equal(OperationStatus.Failed, broken.Status);
        Assert.Contains("damaged and was removed", broken.Error);
        Assert.False(File.Exists(cached));
        broken.Release();

        // Cleared so that the single download asserted below is the one this load causes, not one
        // of those made by DownloadAll.
        Server.Requests.Clear();
        var again = Run(package.LoadAssetAsync<BytesAsset>(Authoring.Text));
        Assert.True(again.Status == OperationStatus.Succeed, again.Error);
        Assert.Equal("你好, package", again.GetAssetObject<BytesAsset>()!.Text);
        Assert.Single(Downloads);
        Assert.True(BundleCache.Verify(cached, text));
        again.Release();
    }

    [Fact]
    public void AStoredManifestIsUsedWithoutTheServerAndTheVersionRequestHasADeadline()
    {
        Pack(Authoring.Write(Path.Combine(Dir, "authoring")), "1.0");
        UpdateTo(HostPlay("1.0"), "1.0");
        AssetSystem.Destroy();
        AssetSystem.Initialize();
        Server.Requests.Clear();
        // With every download hanging, the manifest update below can succeed only from the copy
        // stored by the first launch. The version request has no such copy to use and must run
        // into its limit of 1 s.
        Server.Faults.Set(DevEndpoint.Download, new FaultRule { Kind = FaultKind.Hang });
        var package = HostPlay("1.0");

        Assert.Equal(OperationStatus.Succeed, Run(package.UpdatePackageManifestAsync("1.0", 1)).Status);
        var started = Time.GetUtcNow();
        var request = Run(package.RequestPackageVersionAsync(true, 1));
        Assert.Equal(OperationStatus.Failed, request.Status);
        Assert.Contains("no complete answer within 1 s", request.Error);
        // A second at the main address, then one at the fallback, on the engine's clock.
        Assert.InRange((Time.GetUtcNow() - started).TotalSeconds, 2, 3);
        Assert.All(Downloads, r => Assert.EndsWith("HotUpdate.version", r.Path));
    }

    /// <summary>
    /// Tells whether this process holds the file open by comparing the link behind each of its
    /// descriptors with the full path. It relies on /proc and so works on Linux only.
    /// </summary>
    static bool IsOpen(string file)
    {
        var target = Path.GetFullPath(file);
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            // A descriptor may be closed between the listing and the reading of its link; such an
            // entry is skipped.
            try
            {
                if (new FileInfo(fd).LinkTarget == target) return true;
            }
            catch (IOException)
            {
            }
        }
        return false;
    }
}
