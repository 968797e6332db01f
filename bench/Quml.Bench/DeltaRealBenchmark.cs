using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quml.Engine;
using Quml.Packages;
using Quml.Packer;

namespace Quml.Bench;

/// <summary>
/// Delta downloads of real updates against rsync (Debian's, its delta algorithm forced with --no-whole-file) and
/// xdelta3, for the same pairs of files in the same run. Two cases: the project's own 1.0.0 → 1.0.1 (content/assets,
/// then content/versions/1.0.1 laid over it), and one changed byte in a 32 MiB scrambled bundle of random assets. Ours
/// is the app's downloader bringing a cache holding the older version up to the newer one from a loopback server,
/// counting the bundle bytes the server sent; rsync's figure is its "Literal data", xdelta3's the size of its delta
/// file. Each side's result is checked against the new files. The manifest's growth from the chunk lists is reported
/// beside it. Options: --chunk N (0, the default: fitted to each bundle; else one average size for every bundle).
/// </summary>
public sealed class DeltaRealBenchmark : IBenchmark
{
    public string Name => "delta-real";

    public Command CreateCommand()
    {
        var arguments = new BenchArguments();
        arguments.Add("--chunk", "the average chunk size in bytes for every bundle; 0 fits it to each bundle", 0, 0);
        return arguments.CreateCommand(Name, "delta downloads of real updates against rsync's literal bytes and xdelta3", v => Run(v[0]));
    }

    static int Run(int chunk)
    {
        foreach (var tool in new[] { "rsync", "xdelta3" })
            if (!OnPath(tool))
            {
                Console.Error.WriteLine($"delta-real: {tool} is not installed (scripts/install-deps.sh installs it)");
                return 1;
            }
        var dir = Directory.CreateTempSubdirectory("quml-bench-delta-real-").FullName;
        try
        {
            var repository = Repository();
            var authoring = Path.Combine(repository, "content", "assets");
            var next = Path.Combine(dir, "authoring-1.0.1");
            CopyTree(authoring, next);
            CopyTree(Path.Combine(repository, "content", "versions", "1.0.1"), next);
            var sample = Measure(Path.Combine(dir, "sample"), authoring, next, "1.0.0", "1.0.1", chunk, "the project's 1.0.0 → 1.0.1");

            var big = Path.Combine(dir, "big-authoring", "Assets", "Big");
            Directory.CreateDirectory(big);
            var random = new Random(7);
            for (var i = 0; i < 32; i++)
            {
                var data = new byte[1 << 20];
                random.NextBytes(data);
                File.WriteAllBytes(Path.Combine(big, $"part{i:00}.bin"), data);
            }
            var bigNext = Path.Combine(dir, "big-authoring-2");
            CopyTree(Path.Combine(dir, "big-authoring"), bigNext);
            var changed = Path.Combine(bigNext, "Assets", "Big", "part16.bin");
            var bytes = File.ReadAllBytes(changed);
            bytes[bytes.Length / 2] ^= 0x01;
            File.WriteAllBytes(changed, bytes);
            var oneByte = Measure(Path.Combine(dir, "big"), Path.Combine(dir, "big-authoring"), bigNext, "1.0", "2.0", chunk, "1 byte changed in a 32 MiB bundle");

            Console.WriteLine($"goal: the 1.0.0 → 1.0.1 update at most 1.5 × rsync: {sample:0.00} × ({(sample <= 1.5 ? "met" : "missed")}); " +
                $"1 byte in 32 MiB at most 4 × rsync: {oneByte:0.00} × ({(oneByte <= 4 ? "met" : "missed")})");
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Packs both versions, measures the three ways over the changed bundles and prints them; gives ours / rsync.</summary>
    static double Measure(string dir, string from, string to, string v1, string v2, int chunk, string title)
    {
        using var key = ManifestSigner.CreateKey();
        var keyFile = Path.Combine(dir, "key.pem");
        Directory.CreateDirectory(dir);
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        var output = Path.Combine(dir, "out");
        PackageBuilder.Result Pack(string input, string version, int chunkSize, string into) => new PackageBuilder(new BuildOptions
        {
            Inputs = [input], Version = version, Output = into, KeyFile = keyFile, SettingsFile = null, UpdateSettings = false,
            ChunkSize = chunkSize, BuiltIn = Path.Combine(dir, "builtin-" + version),
        }, TextWriter.Null).Build();
        var chunkSize = chunk == 0 ? BuildOptions.FittedChunks : chunk;
        var old = Pack(from, v1, chunkSize, output);
        var now = Pack(to, v2, chunkSize, output);
        var plain = Pack(to, v2, 0, Path.Combine(dir, "no-chunks"));

        var pairs = now.Manifest.Bundles
            .Where(b => old.Manifest.FindBundle(b.Name) is { } o && o.FileName != b.FileName)
            .Select(b => (Old: Path.Combine(old.VersionFolder, old.Manifest.FindBundle(b.Name)!.FileName), New: Path.Combine(now.VersionFolder, b.FileName), Bundle: b))
            .ToList();
        var added = now.Manifest.Bundles.Where(b => old.Manifest.FindBundle(b.Name) is null).Sum(b => b.Size);
        var changedBytes = pairs.Sum(p => p.Bundle.Size);

        // Ours: the app's downloader from a loopback server, the cache holding the older version.
        var files = Directory.EnumerateFiles(Path.Combine(output, "android"), "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(Path.Combine(output, "android"), f).Replace('\\', '/'), File.ReadAllBytes);
        using var server = new DownloadServer(files);
        var publicKey = ManifestSigner.PublicKeyBase64(key);
        var cache = Path.Combine(dir, "cache");
        DeltaBenchmark.Update(server.BaseUrl, v1, publicKey, cache);
        server.ResetCount();
        DeltaBenchmark.Update(server.BaseUrl, v2, publicKey, cache);
        var manifestFile = Path.Combine(now.VersionFolder, PackageFileNames.ManifestFile("HotUpdate", v2));
        var manifestBytes = new FileInfo(manifestFile).Length + new FileInfo(Path.Combine(now.VersionFolder, PackageFileNames.HashFile("HotUpdate", v2))).Length;
        var ours = server.BytesSent - manifestBytes - added;
        // The hash file and the manifest are two of the requests; each added bundle one more.
        var requests = server.Requests - 2 - now.Manifest.Bundles.Count(b => old.Manifest.FindBundle(b.Name) is null);
        foreach (var p in pairs)
            if (!BundleCache.Verify(Path.Combine(cache, "HotUpdate", "bundles", p.Bundle.FileName), p.Bundle))
                throw new InvalidOperationException($"ours did not produce {p.Bundle.FileName}");

        // rsync and xdelta3 on the same pairs of files.
        long rsync = 0, xdelta = 0;
        foreach (var (oldFile, newFile, _) in pairs)
        {
            rsync += Rsync(dir, oldFile, newFile);
            xdelta += Xdelta(dir, oldFile, newFile);
        }
        var growth = new FileInfo(manifestFile).Length - new FileInfo(Path.Combine(plain.VersionFolder, PackageFileNames.ManifestFile("HotUpdate", v2))).Length;
        var ratio = (double)ours / rsync;
        Console.WriteLine($"delta-real: {title}: {pairs.Count} changed bundles of {changedBytes.ToString("N0", CultureInfo.InvariantCulture)} bytes " +
            $"({string.Join(", ", pairs.Select(p => $"{p.Bundle.Name} {p.Bundle.Size} in {p.Bundle.Chunks.Count} chunks of {p.Bundle.ChunkSize}"))})");
        Console.WriteLine($"  ours {ours.ToString("N0", CultureInfo.InvariantCulture)} bytes ({100.0 * ours / changedBytes:0.0} %), " +
            $"rsync literal {rsync.ToString("N0", CultureInfo.InvariantCulture)}, xdelta3 {xdelta.ToString("N0", CultureInfo.InvariantCulture)}; " +
            $"ours / rsync {ratio:0.00}, ours / xdelta3 {(double)ours / xdelta:0.00}; ours took {requests} range requests");
        Console.WriteLine($"  manifest {new FileInfo(manifestFile).Length.ToString("N0", CultureInfo.InvariantCulture)} bytes, of which the chunk lists " +
            $"{growth.ToString("N0", CultureInfo.InvariantCulture)} ({now.Manifest.Bundles.Sum(b => b.Chunks.Count)} chunks); bundles added whole: {added}");
        return ratio;
    }

    /// <summary>rsync's literal bytes for turning <paramref name="oldFile"/> into <paramref name="newFile"/> (checked).</summary>
    static long Rsync(string dir, string oldFile, string newFile)
    {
        var target = Path.Combine(dir, "rsync-target");
        Directory.CreateDirectory(target);
        var copy = Path.Combine(target, Path.GetFileName(newFile));
        File.Copy(oldFile, copy, true);
        var output = Exec("rsync", "--no-whole-file", "--ignore-times", "--stats", newFile, copy);
        if (!File.ReadAllBytes(copy).AsSpan().SequenceEqual(File.ReadAllBytes(newFile))) throw new InvalidOperationException("rsync did not produce the new file");
        var match = Regex.Match(output, @"Literal data: ([\d,]+) bytes");
        if (!match.Success) throw new InvalidOperationException("rsync printed no literal data:\n" + output);
        return long.Parse(match.Groups[1].Value.Replace(",", ""), CultureInfo.InvariantCulture);
    }

    /// <summary>The size of xdelta3's delta from <paramref name="oldFile"/> to <paramref name="newFile"/> (decoded and checked).</summary>
    static long Xdelta(string dir, string oldFile, string newFile)
    {
        var delta = Path.Combine(dir, "delta.vcdiff");
        var decoded = Path.Combine(dir, "decoded");
        Exec("xdelta3", "-e", "-9", "-f", "-s", oldFile, newFile, delta);
        Exec("xdelta3", "-d", "-f", "-s", oldFile, delta, decoded);
        if (!File.ReadAllBytes(decoded).AsSpan().SequenceEqual(File.ReadAllBytes(newFile))) throw new InvalidOperationException("xdelta3 did not produce the new file");
        return new FileInfo(delta).Length;
    }

    static string Exec(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (error) error.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{command} failed ({process.ExitCode}): {error}");
        return output;
    }

    /// <summary>The checkout this benchmark was built in: the folder above it that holds the solution.</summary>
    static string Repository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quml.sln")) && Directory.Exists(Path.Combine(d.FullName, "content", "assets"))) return d.FullName;
        throw new InvalidOperationException("the checkout (Quml.sln with content/assets) was not found above the benchmark");
    }

    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, tool)));

    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
