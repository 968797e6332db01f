using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quml.Nginx;

namespace Quml.Release.Tests;

/// <summary>
/// The folder scripts/release-smoke.sh makes with the release command: the archives of <see cref="Version"/>, and
/// the site (the download host's files) holding that version and <see cref="Update"/>, the live update after it.
/// Tests unpack an archive into an empty folder of their own, as a player would, and serve a copy of the site.
/// </summary>
public sealed class ReleaseDist
{
    public const string Variable = "QUML_RELEASE_DIST";
    public const string Version = "1.0.0";
    public const string Update = "1.0.1";

    /// <summary>The download host the smoke script gives the release command (a name that resolves nowhere).</summary>
    public const string Host = "https://downloads.quml.invalid/cdn/";

    public static string Folder => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } dist
        ? Path.GetFullPath(dist)
        : throw new InvalidOperationException($"{Variable} is not set");

    public static string Archive(string rid) => Path.Combine(Folder, $"quml-{Version}-{rid}.{(rid == "win-x64" ? "zip" : "tar.gz")}");

    /// <summary>The top folder inside the archive.</summary>
    public static string TopFolder(string rid) => $"quml-{Version}-{rid}";

    public static string Site => Path.Combine(Folder, "site");

    /// <summary>The bundle files of a version on the site.</summary>
    public static string[] Bundles(string version) =>
        Directory.GetFiles(Path.Combine(Site, "android", version), "*.bundle").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>Unpacks the archive into <paramref name="into"/> with the player's tools (tar, unzip); gives the app folder.</summary>
    public static string Unpack(string rid, string into)
    {
        Directory.CreateDirectory(into);
        var (tool, args) = rid == "win-x64"
            ? ("unzip", new[] { "-q", Archive(rid), "-d", into })
            : ("tar", new[] { "-xzf", Archive(rid), "-C", into });
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{tool} failed: {error}");
        return Path.Combine(into, TopFolder(rid));
    }

    /// <summary>Points an unpacked app at another download host, keeping the rest of its start file.</summary>
    public static void PointAt(string app, Uri site)
    {
        var path = Path.Combine(app, "data", "StreamingAssets", "start.json");
        var start = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        start["versionUrl"] = new Uri(site, "cdn/").ToString();
        start["backUpUrl"] = new Uri(site, "backup/").ToString();
        File.WriteAllText(path, start.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>Serves a copy of the site from <paramref name="folder"/> with nginx, announcing <paramref name="version"/>.</summary>
    public static async Task<NginxServer> ServeAsync(string folder, string version)
    {
        CopyFolder(Site, Path.Combine(folder, "out"));
        Announce(folder, version);
        Directory.CreateDirectory(Path.Combine(folder, "backup"));
        File.WriteAllText(Path.Combine(folder, "backup", "android_release.json"), $$"""{"version":"{{version}}"}""");
        return await NginxServer.StartFromFolderAsync(Path.Combine(Checkout.Root, "tools", "nginx"), "quml-cdn.conf",
            new Dictionary<string, string>
            {
                ["root"] = Path.Combine(folder, "out"),
                ["backup_root"] = Path.Combine(folder, "backup"),
            });
    }

    /// <summary>Makes the served site announce another version, as publishing an update does.</summary>
    public static void Announce(string folder, string version) =>
        File.WriteAllText(Path.Combine(folder, "out", "android", "version.json"), $$"""{"version":"{{version}}"}""");

    /// <summary>The bundle files the host sent since line <paramref name="from"/> of its access log (whole or in ranges).</summary>
    public static string[] BundlesSent(NginxServer host, int from) =>
        host.AccessLines().Skip(from)
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, "\"GET /cdn/android/[^/]+/([^ ?\"]+\\.bundle)[^\"]*\" (200|206) "))
            .Where(m => m.Success).Select(m => m.Groups[1].Value).Distinct().Order(StringComparer.Ordinal).ToArray();

    static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

/// <summary>The checkout the tests run from.</summary>
public static class Checkout
{
    public static string Root { get; } = FindRoot();

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quml.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Quml.sln above " + AppContext.BaseDirectory);
    }
}
