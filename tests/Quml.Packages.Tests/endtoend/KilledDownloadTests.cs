/*
 * Checks that a download survives the sudden death of its process. A child process runs the
 * packer's fetch command into the test's cache while the dev server stalls its answers; once
 * partial files exist it is killed, and a package in the test process finishes the job from the
 * same cache folder. The partial files in the temp folder are the state handed from one process to
 * the other. The theory runs once with a server that honours Range and once with one that ignores
 * it.
 */
using System.Diagnostics;
using Quml.DevServer;
using Quml.Packer;

namespace Quml.Packages.Tests;

public sealed class KilledDownloadTests : PackedTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARunKilledMidDownloadIsResumedByTheNextOneAndEndsVerified(bool serverIgnoresRange)
    {
        var packed = Pack(Authoring.Write(Path.Combine(Dir, "authoring"), gameDllSize: 600_000), "1.0");
        // Every bundle answer stops after 40000 bytes, so the child is mid-download when it is killed.
        Server.Faults.Set(DevEndpoint.Download, new FaultRule { Kind = FaultKind.Stall, Bytes = 40_000, Match = ".bundle" });
        using (var child = StartFetch("1.0"))
        {
            var temp = Path.Combine(PackageFolder, "temp");
            var until = DateTime.UtcNow.AddSeconds(30);
            // Polls every 20 ms until two partial files hold 40,000 bytes. The folder is tested
            // first because GetFiles throws while the child has not created it.
            while (!(Directory.Exists(temp) && Directory.GetFiles(temp, "*.part").Count(f => new FileInfo(f).Length >= 40_000) >= 2))
            {
                if (child.HasExited) Assert.Fail($"the child ended first ({child.ExitCode}): {child.StandardOutput.ReadToEnd()}");
                if (DateTime.UtcNow > until) Assert.Fail("the child wrote no partial files");
                Thread.Sleep(20);
            }
            child.Kill(entireProcessTree: true);
            // Waits for the process to be gone, so the partial files can no longer grow while they
            // are measured.
            child.WaitForExit();
        }
        // Cuts the five characters of ".part", so x.bundle.part is keyed as x.bundle. Empty files
        // are left out because they give no offset to resume from.
        var partials = Directory.GetFiles(Path.Combine(PackageFolder, "temp"), "*.part").Where(f => new FileInfo(f).Length > 0)
            .ToDictionary(f => Path.GetFileName(f)[..^5], f => new FileInfo(f).Length);
        Assert.DoesNotContain(Directory.GetFiles(Path.Combine(PackageFolder, "bundles")), f => partials.ContainsKey(Path.GetFileName(f)));

        // The stall must be lifted first, or the second run would stop at the same point.
        Server.Faults.Clear();
        if (serverIgnoresRange) Server.Faults.Set(DevEndpoint.Download, new FaultRule { Kind = FaultKind.IgnoreRange });
        Server.Requests.Clear();
        var package = HostPlay("1.0");
        UpdateTo(package, "1.0");
        var downloader = DownloadAll(package);

        Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
        Assert.All(packed.Manifest.Bundles, b => Assert.True(BundleCache.Verify(Path.Combine(PackageFolder, "bundles", b.FileName), b), b.FileName));
        foreach (var (file, length) in partials)
        {
            // Single demands exactly one request per partial file. If the server ignores the
            // range, its whole-file answer must therefore be used as it is, without asking again.
            var request = Downloads.Single(r => r.Path.EndsWith(file, StringComparison.Ordinal));
            Assert.Equal($"bytes={length}-", request.Range);
        }
        Assert.Empty(Directory.GetFiles(Path.Combine(PackageFolder, "temp")));
    }

    /// <summary>
    /// Runs the fetch in a process of its own, since killing it must not take the test down. It
    /// shares the cache root and settings with the test, and four parallel downloads let several
    /// partial files grow at once.
    /// </summary>
    Process StartFetch(string version)
    {
        var packer = typeof(PackageBuilder).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { packer, "fetch", "--remote", RemoteRoot(version), "--version", version, "--cache", CacheRoot, "--settings", Settings, "--concurrency", "4" })
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }
}
