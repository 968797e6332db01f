using System.Diagnostics;
using Quml.Packer;

namespace Quml.Packages.Tests;

/// <summary>
/// The kill matrix: a real child process (the packer's fetch, which runs the app's manager and downloader) brings a
/// cache to a version through a throttled loopback host and is killed with SIGKILL at random moments, then run again.
/// After every kill the cache may hold only verified files; in the end every file is there and identical to the
/// package. The second version is a small change to a large bundle, so kills also land inside delta downloads.
/// </summary>
[Trait("Category", "Reliability")]
public sealed class KillMatrixTests : PackedTest
{
    [Fact]
    public async Task KilledAtRandomPointsTheDownloadNeverLeavesAnUnverifiedFileAndEndsIdenticalToThePackage()
    {
        var authoring = Authoring.Write(Path.Combine(Dir, "authoring"), gameDllSize: 2_500_000);
        var v1 = Pack(authoring, "1.0");
        var dll = Path.Combine(authoring, Authoring.GameDll);
        var bytes = File.ReadAllBytes(dll);
        RemoteVersion.RandomBytes(15_000, 99).CopyTo(bytes, 700_000);
        File.WriteAllBytes(dll, bytes);
        var v2 = Pack(authoring, "2.0");
        var known = v1.Manifest.Bundles.Concat(v2.Manifest.Bundles).GroupBy(b => b.FileName).ToDictionary(g => g.Key, g => g.First());

        // About 400 KB/s per connection: a fetch takes a couple of seconds, long enough to be cut anywhere.
        await using var host = await FileHost.StartAsync(Path.Combine(Out, "android"));
        host.Faults = (name, _) => name.EndsWith(".bundle", StringComparison.Ordinal) ? new Fault { ChunkSize = 4096, ChunkDelay = TimeSpan.FromMilliseconds(10) } : null;

        var random = new Random(Reliability.Seed);
        int tried = 0, survived = 0, finishedFirst = 0;
        var installed = Path.Combine(Dir, "installed-1.0");
        foreach (var version in new[] { v1, v2 })
        {
            var name = version.Manifest.PackageVersion;
            for (var round = 0; round < Reliability.KillRounds; round++)
            {
                // Each round starts from the same cache: empty for the first version, the first version whole for the second.
                if (Directory.Exists(CacheRoot)) Directory.Delete(CacheRoot, true);
                if (version == v2) CopyTree(installed, PackageFolder);
                for (var k = 0; k < Reliability.KillsPerRound; k++)
                {
                    using var child = StartFetch(host.BaseUrl + "/" + name, name);
                    var wait = TimeSpan.FromMilliseconds(random.Next(100, 1500));
                    if (child.WaitForExit(wait))
                    {
                        finishedFirst++;
                        continue;
                    }
                    child.Kill();
                    child.WaitForExit();
                    tried++;
                    var damage = Unverified(known);
                    Assert.True(damage.Count == 0, $"after kill {tried} ({wait.TotalMilliseconds:0} ms into {name}): {string.Join(", ", damage)}");
                    survived++;
                }
                using (var last = StartFetch(host.BaseUrl + "/" + name, name))
                {
                    Assert.True(last.WaitForExit(120_000), "the last fetch did not end");
                    Assert.True(last.ExitCode == 0, $"the last fetch of {name} failed ({last.ExitCode})");
                }
                foreach (var b in version.Manifest.Bundles)
                    Assert.Equal(File.ReadAllBytes(Path.Combine(version.VersionFolder, b.FileName)), File.ReadAllBytes(Path.Combine(PackageFolder, "bundles", b.FileName)));
                if (version == v1 && !Directory.Exists(installed)) CopyTree(PackageFolder, installed);
            }
        }
        Reliability.Report($"kill matrix: {tried} kills tried, {survived} survived, {finishedFirst} runs ended before their kill, seed {Reliability.Seed}");
        Assert.True(tried > 0, "no run was killed");
    }

    /// <summary>Files in the cache's verified folders that are not the file their name stands for.</summary>
    List<string> Unverified(IReadOnlyDictionary<string, ManifestBundle> known)
    {
        var bad = new List<string>();
        var bundles = Path.Combine(PackageFolder, "bundles");
        if (Directory.Exists(bundles))
            foreach (var file in Directory.GetFiles(bundles))
                if (!known.TryGetValue(Path.GetFileName(file), out var b) || !BundleCache.Verify(file, b)) bad.Add(Path.GetFileName(file));
        var manifests = Path.Combine(PackageFolder, "manifests");
        if (Directory.Exists(manifests))
            foreach (var hashFile in Directory.GetFiles(manifests, "*.hash"))
            {
                var manifest = hashFile[..^".hash".Length] + ".manifest";
                if (!File.Exists(manifest) || ManifestFiles.HashText(File.ReadAllBytes(manifest)) != File.ReadAllText(hashFile).Trim()) bad.Add(Path.GetFileName(hashFile));
            }
        return bad;
    }

    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    Process StartFetch(string remote, string version)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { typeof(PackageBuilder).Assembly.Location, "fetch", "--remote", remote, "--version", version, "--cache", CacheRoot, "--settings", Settings, "--concurrency", "4" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // Drained so a full pipe never blocks the child.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
