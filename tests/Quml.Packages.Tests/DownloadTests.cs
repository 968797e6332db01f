/*
 * Runs package updates against a test host and checks which bundle requests arrive there, what
 * ends up in the cache folder and how a run reports success or failure. Each test writes a version
 * into the served folder, creates a host package for it and, except for the last one, moves the
 * package to that version before asking for a downloader, which then finds the bundles missing
 * from the cache. Faults set on the host make its answers late, broken, wrong or refused. Two
 * kinds of time are kept apart: the engine's clock moves only with the step given to a frame,
 * while requests travel in real time, so a step of 0 waits for the network without bringing any
 * time-out closer.
 */
namespace Quml.Packages.Tests;

public sealed class DownloadTests : HostPlayTest
{
    static long Received(ResourceDownloaderOperation downloader) => downloader.CurrentDownloadBytes;

    [Fact]
    public void AFirstUpdateDownloadsEverythingVerifiedAndASecondVersionOnlyWhatChanged()
    {
        // The sizes take in the edge cases of one byte and an empty file, and add up to the
        // 1,370,001 bytes expected below. The last number of each tuple varies the content: the
        // second version changes it for b and e only.
        var v1 = RemoteVersion.Write(Served, Package, "1.0", Key, Bundles(("a", 300_000, 1), ("b", 70_000, 2), ("c", 1, 3), ("d", 0, 4), ("e", 1_000_000, 5)));
        var package = CreateHostPackage("1.0");
        UpdateTo(package, "1.0");
        Assert.Contains(Host.Requests, r => r.Path == "1.0/HotUpdate.version" && r.Query.StartsWith("?t=", StringComparison.Ordinal));

        var downloader = package.CreateResourceDownloader(10, 2);
        Assert.Equal(5, downloader.TotalDownloadCount);
        Assert.Equal(1_370_001, downloader.TotalDownloadBytes);
        var progress = new List<DownloadProgress>();
        // Subscribed before the run begins, so that the list also holds the first report.
        downloader.DownloadProgress += progress.Add;
        downloader.BeginDownload();
        Run(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
        AssertCached(v1);
        Assert.Equal(downloader.TotalDownloadBytes, progress[^1].CurrentBytes);
        Assert.Equal(5, progress[^1].CurrentCount);
        // Pairs each report with the one after it: the byte count may stand still but must not
        // fall, even with several files downloading side by side.
        Assert.All(progress.Zip(progress.Skip(1)), p => Assert.True(p.Second.CurrentBytes >= p.First.CurrentBytes));
        // Partial files live in temp while they download; a finished run leaves none behind.
        Assert.Empty(Directory.GetFiles(Path.Combine(PackageFolder, "temp")));
        // A new downloader compares the manifest with the cache again, so a count of 0 shows that
        // the empty bundle is also recognised as present.
        Assert.Equal(0, package.CreateResourceDownloader(10, 2).TotalDownloadCount);

        // The next version changes two bundles; the others keep their content and so their names.
        var shapes = Bundles(("a", 300_000, 1), ("b", 70_000, 22), ("c", 1, 3), ("d", 0, 4), ("e", 1_000_000, 55));
        var v2 = RemoteVersion.Write(Served, Package, "2.0", Key, shapes);
        // Starts the asset system afresh while the cache folder stays on disk, so the second
        // downloader can know of the three unchanged bundles only from the files themselves.
        AssetSystem.Destroy();
        AssetSystem.Initialize();
        var next = CreateHostPackage("2.0");
        UpdateTo(next, "2.0");
        var second = next.CreateResourceDownloader(10, 2);
        var changed = new[] { v2.FindBundle("b")!.FileName, v2.FindBundle("e")!.FileName }.Order().ToArray();
        // Both sides are sorted because the order of the files in a run is not part of what is
        // checked.
        Assert.Equal(changed, second.FileNames.Order());
        second.BeginDownload();
        Run(second);
        Assert.Equal(OperationStatus.Succeed, second.Status);
        Assert.Equal(changed, second.FileNames.Order()); // the files of the run, also once they are downloaded
        AssertCached(v2);
        // With room on the disk, an update leaves the replaced files of b and e in the cache, so
        // the first version is still complete.
        AssertCached(v1);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 4)]
    public void AtMostTheConfiguredDownloadsRunAtOnceAndStartPerFrame(int concurrency, int perFrame)
    {
        // Nine files are more than any case allows at once, so the configured limits and not the
        // number of files decide how many run.
        var shapes = Enumerable.Range(0, 9).Select(i => ($"f{i}", 40_000, i)).ToArray();
        RemoteVersion.Write(Served, Package, "1.0", Key, Bundles(shapes));
        // Held answers keep every started download running until the checks are done.
        var release = new TaskCompletionSource();
        Host.Faults = (name, _) => name.EndsWith(".bundle", StringComparison.Ordinal) ? new Fault { HoldUntil = release.Task } : null;
        var package = CreateHostPackage("1.0", configure: p =>
        {
            p.AddParameter(FileSystemParameterNames.DownloadMaxConcurrency, concurrency);
            p.AddParameter(FileSystemParameterNames.DownloadMaxRequestPerFrame, perFrame);
        });
        UpdateTo(package, "1.0");
        // Asks for 99 at once, far above the nine files, which leaves the limits set on the file
        // system as the ones that bind.
        var downloader = package.CreateResourceDownloader(99, 0);
        // The frame that begins the run starts the first requests, each later frame at most as many again.
        downloader.BeginDownload();
        // For a concurrency of 3 and 2 per frame, the first frame gives min(3, 2) = 2 running and
        // the second min(3, 4) = 3. With 1 and 1, the second frame adds nothing.
        AssertRunning(Math.Min(concurrency, perFrame));
        Frame();
        AssertRunning(Math.Min(concurrency, 2 * perFrame));

        // Lets the held answers go, so that the remaining files can follow as places become free.
        release.SetResult();
        Run(downloader);
        Assert.Equal(OperationStatus.Succeed, downloader.Status);
        // The highest number of requests the host saw together equals the limit: it was reached,
        // and not passed later in the run either.
        Assert.Equal(concurrency, Host.MaxInFlight);

        void AssertRunning(int expected)
        {
            // The downloader's own count is right as soon as the frame has run, but the requests
            // reach the host in real time. Hence the wait for at least the expected number, and
            // then an exact comparison that catches one too many.
            Assert.Equal(expected, downloader.RunningCount);
            // No frame runs meanwhile, so the run starts nothing more.
            WaitFor(() => BundleRequests.Count() >= expected, $"{expected} bundle requests at the host");
            Assert.Equal(expected, BundleRequests.Count());
        }
    }

    /// <summary>
    /// Four ways a host may answer a request for the rest of a file. The first two can be completed
    /// from that answer; the last two do not fit the range asked for and must lead to a new request
    /// for the whole file.
    /// </summary>
    public static TheoryData<string, Fault> ResumeAnswers => new()
    {
        { "honours Range", new Fault() },
        { "ignores Range", new Fault { IgnoreRange = true } },
        { "206 from elsewhere", new Fault { RangeShift = 1000 } },
        { "206 with a short length", new Fault { ShortBy = 1000 } },
    };

    [Theory]
    [MemberData(nameof(ResumeAnswers))]
    public void AKeptPartialFileIsResumedWithARangeRequestOrFetchedAgain(string answer, Fault fault)
    {
        var manifest = RemoteVersion.Write(Served, Package, "1.0", Key, Bundles(("big", 500_000, 7)));
        var bundle = manifest.Bundles[0];
        var content = File.ReadAllBytes(Path.Combine(Served, "1.0", bundle.FileName));
        Directory.CreateDirectory(Path.Combine(PackageFolder, "temp"));
        // Plants the true first 123,456 bytes as a partial file before the package exists, as an
        // interrupted earlier run would leave them. The name is the bundle's file name with .part
        // added.
        File.WriteAllBytes(Path.Combine(PackageFolder, "temp", bundle.FileName + ".part"), content[..123_456]);
        Host.Faults = (name, _) => name.EndsWith(".bundle", StringComparison.Ordinal) ? fault : null;

        var package = CreateHostPackage("1.0");
        UpdateTo(package, "1.0");
        var downloader = Download(package);

        Assert.True(downloader.Status == OperationStatus.Succeed, $"{answer}: {downloader.Error}");
        AssertCached(manifest);
        var requests = Host.Requests.Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).ToList();
        // Bytes 0 to 123,455 are on disk, so the first request starts at offset 123,456, the
        // length of the partial file.
        Assert.Equal("bytes=123456-", requests[0].Range);
        // After a shifted or short partial answer the last request carries no Range, so nothing is
        // joined on from an answer that did not match. For the other two answers only the cached
        // result and the first request are checked.
        if (fault.RangeShift is not null || fault.ShortBy is not null) Assert.Null(requests[^1].Range);
    }

    [Fact]
    public void ABundleCorruptedByTheMainHostIsRefusedAndFetchedFromTheFallback()
    {
        var manifest = RemoteVersion.Write(Served, Package, "1.0", Key, Bundles(("ui", 200_000, 9)));
        var fallback = Fallback;
        {
            // Only the main host gets the fault; the fallback serves the same version unharmed.
            // The single retry allowed below is therefore enough to succeed.
            Host.Faults = (name, _) => name.EndsWith(".bundle", StringComparison.Ordinal) ? new Fault { CorruptAt = 150_000 } : null;
            var package = CreateHostPackage("1.0", fallback.BaseUrl);
            UpdateTo(package, "1.0");
            var errors = new List<DownloadError>();
            var downloader = package.CreateResourceDownloader(10, 1);
            downloader.DownloadError += errors.Add;
            downloader.BeginDownload();
            Run(downloader);

            Assert.Equal(OperationStatus.Succeed, downloader.Status);
            AssertCached(manifest);
            // Exactly one failed attempt is reported. Its address names the main host and its
            // message the hash, which shows that the content check refused the file and not the
            // connection.
            var error = Assert.Single(errors);
            Assert.StartsWith(Host.BaseUrl, error.Url);
            Assert.Contains("SHA-256", error.Message);
            Assert.Equal(1, fallback.CountOf($"1.0/{manifest.Bundles[0].FileName}"));
        }
    }

    [Fact]
    public void AWrongFileOnBothHostsIsFetchedTwiceAndTheRunSaysSoAfterTheOthers()
    {
        var manifest = RemoteVersion.Write(Served, Package, "1.0", Key, Bundles(("big", 600_000, 9), ("small", 50_000, 3)));
        var big = manifest.FindBundle("big")!;
        var fallback = Fallback;
        // Another file of the same size under the bundle's name, on the main host and the fallback alike.
        Host.Faults = (name, _) => name.EndsWith(big.FileName, StringComparison.Ordinal) ? new Fault { CorruptAt = 1000 } : null;
        // Both hosts share the same faults, so changing to the other address cannot help.
        fallback.Faults = Host.Faults;
        var package = CreateHostPackage("1.0", fallback.BaseUrl);
        UpdateTo(package, "1.0");
        var downloader = package.CreateResourceDownloader(10, 3);
        downloader.BeginDownload();
        Run(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Equal(DownloadFailure.WrongFile, downloader.Failure);
        Assert.Contains("does not match the manifest", downloader.Error);
        // The run may retry three times, yet the big file is asked for only twice, counted over
        // both hosts: a wrong file ends the attempts before the retry budget is used up.
        Assert.Equal(2, Host.CountOf($"1.0/{big.FileName}") + fallback.CountOf($"1.0/{big.FileName}"));
        // The good file is in the cache, and the bar shows only what was verified.
        Assert.True(File.Exists(Path.Combine(PackageFolder, "bundles", manifest.FindBundle("small")!.FileName)));
        // The 600,000 bytes of the refused file were received but do not count; only the small
        // file's 50,000 do.
        Assert.Equal(50_000, downloader.VerifiedBytes);
    }

    /// <summary>
    /// The budget counts retries, so there is one attempt more than its number. With 2 retries, 2
    /// failures leave the third attempt to succeed, while 3 failures use up all three. With 0
    /// retries a single failure ends the run.
    /// </summary>
    [Theory]
    [InlineData(2, 2, true)]
    [InlineData(2, 3, false)]
    [InlineData(0, 1, false)]
    [InlineData(0, 0, true)]
    public void FailedAttemptsAreRetriedUpToTheBudget(int retries, int failures, bool succeeds)
    {
        var manifest = RemoteVersion.Write(Served, Package, "1.0", Key, Bundles(("x", 50_000, 1)));
        // Attempts are numbered from 1, so the first attempts up to the given number of failures
        // get a 503 and later ones the file.
        Host.Faults = (name, attempt) => name.EndsWith(".bundle", StringComparison.Ordinal) && attempt <= failures ? new Fault { Status = 503 } : null;
        var package = CreateHostPackage("1.0");
        UpdateTo(package, "1.0");
        var downloader = Download(package, retries: retries);

        Assert.Equal(succeeds ? OperationStatus.Succeed : OperationStatus.Failed, downloader.Status);
        // The run stops at whichever comes first, the first good answer or the end of the budget:
        // for 2 retries and 3 failures, min(4, 3) = 3 requests.
        Assert.Equal(Math.Min(failures + 1, retries + 1), BundleRequests.Count());
        if (!succeeds)
        {
            Assert.Contains(manifest.Bundles[0].FileName, downloader.Error);
            Assert.Contains("HTTP 503", downloader.Error);
            Assert.False(File.Exists(Path.Combine(PackageFolder, "bundles", manifest.Bundles[0].FileName)));
        }
    }

    /// <summary>
    /// Both bodies break off after 100,000 bytes, one by ending early and the other by falling
    /// silent. The chunks of 50,000 make the stall come exactly after the second chunk.
    /// </summary>
    public static TheoryData<string, Fault> BrokenBodies => new()
    {
        { "truncated", new Fault { TruncateAfter = 100_000 } },
        { "stalled", new Fault { StallAfter = 100_000, ChunkSize = 50_000 } },
    };

    [Theory]
    [MemberData(nameof(BrokenBodies))]
    public void ABrokenBodyIsResumedFromWhatArrived(string how, Fault fault)
    {
        var manifest = RemoteVersion.Write(Served, Package, "1.0", Key, Bundles(("y", 300_000, 3)));
        // Only the first attempt is broken, so the one retry allowed below can complete the file.
        Host.Faults = (name, attempt) => name.EndsWith(".bundle", StringComparison.Ordinal) && attempt == 1 ? fault : null;
        var package = CreateHostPackage("1.0");
        UpdateTo(package, "1.0");
        var errors = new List<DownloadError>();
        var downloader = package.CreateResourceDownloader(10, 1, timeout: 5);
        downloader.DownloadError += errors.Add;
        downloader.BeginDownload();
        if (how == "stalled")
        {
            // The stall time-out runs on the engine's clock: the attempt survives any wall time, and fails only once
            // the clock has gone past the time-out since the last data.
            RunUntil(() => Host.Stalled == 1, "the stall at the host", step: 0);
            // The host having stalled does not mean that the bytes have been taken in. The clock
            // may move only after they have, since the time-out counts from the last data.
            RunUntil(() => Received(downloader) == 100_000, "the bytes before the stall", step: 0);
            // Ten frames of 0.49 s make 4.9 s, just under the time-out of 5 s, so no error may
            // have come yet.
            RunFrames(10, 0.49);
            Assert.Empty(errors);
            RunUntil(() => errors.Count > 0, "the stall time-out", step: 0.02);
        }
        Run(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeed, $"{how}: {downloader.Error}");
        AssertCached(manifest);
        Assert.Contains(how == "stalled" ? "stalled: no data for 5 s after 100000 of 300000 bytes" : "broke", Assert.Single(errors).Message);
        // What arrived before the break (all of it for a stall; a dropped connection may lose the last chunk) is kept.
        var second = Host.Requests.Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).Skip(1).Single();
        // Cuts the prefix and the closing dash from the header: "bytes=100000-" gives 100000.
        var resumedAt = long.Parse(second.Range!["bytes=".Length..^1]);
        Assert.InRange(resumedAt, how == "stalled" ? 100_000 : 1, 100_000);
    }

    [Fact]
    public void AFailedAttemptIsTriedAgainOnlyAfterTheRetryWaitOnTheEngineClock()
    {
        RemoteVersion.Write(Served, Package, "1.0", Key, Bundles(("x", 50_000, 1)));
        Host.Faults = (name, attempt) => name.EndsWith(".bundle", StringComparison.Ordinal) && attempt == 1 ? new Fault { Status = 503 } : null;
        var package = CreateHostPackage("1.0", configure: p => p.AddParameter(FileSystemParameterNames.DownloadRetryDelay, 2.0));
        UpdateTo(package, "1.0");
        var errors = new List<DownloadError>();
        var downloader = package.CreateResourceDownloader(10, 1);
        downloader.DownloadError += errors.Add;
        downloader.BeginDownload();
        RunUntil(() => errors.Count == 1, "the failed first attempt", step: 0);

        // The first retry waits 2 s with up to 10 % jitter either way: nothing starts before 1.8 s, it has by 2.2 s.
        RunFrames(89, 0.02);
        Assert.Equal(0, downloader.RunningCount);
        Assert.Single(BundleRequests);
        RunFrames(21, 0.02);
        // The retry may already have finished within those frames, so a completed run counts as a
        // started one.
        Assert.True(downloader.RunningCount == 1 || downloader.IsDone, "the retry did not start within 2.2 s");
        Run(downloader);
        Assert.Equal(OperationStatus.Succeed, downloader.Status);
        Assert.Equal(2, BundleRequests.Count());
    }

    [Fact]
    public void ARunLongerThanTheDeadlineFailsWithWhatItFinishedAndLeavesThePartialFile()
    {
        var manifest = RemoteVersion.Write(Served, Package, "1.0", Key, Bundles(("small", 1_000, 1), ("slow", 200_000, 2)));
        var slow = manifest.FindBundle("slow")!.FileName;
        // The slow file sends 50,000 of its 200,000 bytes and then nothing more, so the run cannot
        // end by itself.
        Host.Faults = (name, _) => name.EndsWith(slow, StringComparison.Ordinal) ? new Fault { StallAfter = 50_000, ChunkSize = 50_000 } : null;
        var package = CreateHostPackage("1.0", configure: p => p.AddParameter(FileSystemParameterNames.DownloadDeadline, 30));
        UpdateTo(package, "1.0");
        // The stall time-out of 600 s lies far beyond the deadline of 30 s, so only the deadline
        // can end this run.
        var downloader = package.CreateResourceDownloader(10, 0, timeout: 600);
        downloader.BeginDownload();
        RunUntil(() => downloader.CurrentDownloadCount == 1 && Host.Stalled == 1, "the small file and the stall", step: 0);

        // 29 s pass without an end, and two more frames make 31 s, past the deadline.
        RunFrames(29, 1.0);
        Assert.False(downloader.IsDone);
        RunFrames(2, 1.0);
        Assert.True(downloader.IsDone);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Equal("the download did not finish within 30 s (1 of 2 files)", downloader.Error);
        // What arrived of the slow file stays in temp, where a later run can resume it.
        Assert.True(new FileInfo(Path.Combine(PackageFolder, "temp", slow + ".part")).Length > 0);
    }

    [Fact]
    public void AFullDiskFailsBeforeAnythingIsDownloaded()
    {
        RemoteVersion.Write(Served, Package, "1.0", Key, Bundles(("one", 1_500_000, 1), ("two", 1_500_000, 2)));
        // The disk holds 2,097,152 bytes: either bundle would fit alone, but not the 3,000,000
        // bytes of both. The check therefore has to take the whole run together.
        using var disk = SmallDisk.Mount(Path.Combine(Dir, "small"), 2 << 20);
        var package = CreateHostPackage("1.0", cacheRoot: disk.Path);
        UpdateTo(package, "1.0");
        var downloader = Download(package);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains("not enough free disk space", downloader.Error);
        Assert.Contains("3000000 bytes are needed", downloader.Error);
        Assert.Equal(DownloadFailure.DiskFull, downloader.Failure);
        // The refusal comes before any bundle request, so no data is spent on a run that cannot
        // finish.
        Assert.Empty(BundleRequests);
    }

    [Fact]
    public void ShortOfSpaceTheFilesOfVersionsOlderThanThePreviousGoBeforeTheDownload()
    {
        using var disk = SmallDisk.Mount(Path.Combine(Dir, "small"), 3_300_000);
        var versions = new List<PackageManifest>();
        for (var v = 1; v <= 3; v++)
        {
            // Each version replaces the one bundle: three of them do not fit, the previous one and the new one do.
            versions.Add(RemoteVersion.Write(Served, Package, $"{v}.0", Key, Bundles(("big", 1_000_000, v))));
            // Each round starts the asset system afresh on the same disk, so the cache of the
            // earlier versions carries over and takes up space.
            AssetSystem.Destroy();
            AssetSystem.Initialize();
            var package = CreateHostPackage($"{v}.0", cacheRoot: disk.Path);
            UpdateTo(package, $"{v}.0");
            var downloader = Download(package);
            Assert.True(downloader.Status == OperationStatus.Succeed, $"version {v}: {downloader.Error}");
        }
        var bundles = Path.Combine(disk.Path, Package, "bundles");
        // When the third version comes, the first one's bundle has to give way, while the
        // second's, the previous version, is kept beside the new one.
        Assert.False(File.Exists(Path.Combine(bundles, versions[0].Bundles[0].FileName)));
        Assert.True(File.Exists(Path.Combine(bundles, versions[1].Bundles[0].FileName)));
        Assert.True(File.Exists(Path.Combine(bundles, versions[2].Bundles[0].FileName)));
    }

    [Fact]
    public void ADiskThatFillsDuringTheRunEndsItAtOnceWithTheSpaceToFree()
    {
        RemoteVersion.Write(Served, Package, "1.0", Key, Bundles(("one", 1_000_000, 1), ("two", 1_000_000, 2)));
        using var disk = SmallDisk.Mount(Path.Combine(Dir, "small"), 4 << 20);
        // Something else fills the disk once the first bundle is asked for, after the space check let the run begin.
        var filled = 0;
        Host.Faults = (name, _) =>
        {
            // The exchange lets only the first bundle request write the filler, even if requests
            // come in on several threads. Of 4,194,304 bytes the filler leaves at most 600,000,
            // too few for a bundle of 1,000,000.
            if (name.EndsWith(".bundle", StringComparison.Ordinal) && Interlocked.Exchange(ref filled, 1) == 0)
                File.WriteAllBytes(Path.Combine(disk.Path, "filler"), new byte[(4 << 20) - 600_000]);
            // The host itself answers normally; the failure arises only where the data is written
            // to the disk.
            return null;
        };
        var package = CreateHostPackage("1.0", cacheRoot: disk.Path);
        UpdateTo(package, "1.0");
        // One download at a time with three retries allowed: the single request at the end shows
        // that neither a retry nor the second bundle was begun.
        var downloader = package.CreateResourceDownloader(1, 3);
        downloader.BeginDownload();
        Run(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Equal(DownloadFailure.DiskFull, downloader.Failure);
        Assert.Contains("the disk is full", downloader.Error);
        Assert.True(downloader.DiskSpaceShort >= 1_000_000, $"{downloader.DiskSpaceShort}");
        // No retry fills it again.
        Assert.Single(BundleRequests);
    }

    [Fact]
    public void AVersionRequestTimesOutOnTheEnginesClockAtTheMainAddressThenTheFallback()
    {
        RemoteVersion.Write(Served, Package, "1.0", Key, Bundles(("a", 10, 1)));
        var release = new TaskCompletionSource();
        Host.Faults = (name, _) => name.EndsWith(".version", StringComparison.Ordinal) ? new Fault { HoldUntil = release.Task } : null;
        var package = CreateHostPackage("1.0");
        // Counts the requests for both addresses, since in this set-up the main and the fallback
        // address both lead to this host.
        int VersionRequests() => Host.Requests.Count(r => r.Path.EndsWith(".version", StringComparison.Ordinal));
        try
        {
            // A minute's time-out: only the engine's clock can end it within this test.
            var request = package.RequestPackageVersionAsync(true, 60);
            // The clock moves only once the request has arrived, so that the 59.9 s are counted
            // against a request that is under way.
            WaitFor(() => VersionRequests() == 1, "the request at the main address");
            Frame(59.9);
            Assert.False(request.IsDone);
            // Brings the total to 60.1 s, past the time-out of the main address. The operation
            // goes on with the fallback and is not done yet.
            Frame(0.2);
            WaitFor(() => VersionRequests() == 2, "the request at the fallback address", realSeconds: 20);
            Assert.False(request.IsDone);
            // The fallback gets a full 60 s of its own, so the failure comes only after about 120
            // s on the engine's clock.
            Frame(60.1);
            RunUntil(() => request.IsDone, "the failed version request", step: 0);
            Assert.Equal(OperationStatus.Failed, request.Status);
            Assert.Contains("no complete answer within 60 s", request.Error);
        }
        finally
        {
            // Releases the held answers even when a check has failed, so that no request is left
            // waiting at the host.
            release.SetResult();
        }
    }
}
