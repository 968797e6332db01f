using Quml.Engine;
using Quml.Packages;
using Quml.Packer;

namespace Quml.Shell.Tests;

/// <summary>
/// Downloadable content as the packer builds it: the repository's authoring folder, with the content assemblies and
/// metadata files that the build stages into it, packed (optionally after changes) with a signing key made for this
/// test run. The app side opens it with settings holding that key's public half.
/// </summary>
public sealed class PackedContent
{
    public const string Version = "1.0.0";

    static readonly Lazy<string> s_root = new(() =>
    {
        var root = Directory.CreateTempSubdirectory("quml-content-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(root);
        return root;
    });

    static readonly Lazy<(string KeyFile, string Settings)> s_keys = new(() =>
    {
        using var key = ManifestSigner.CreateKey();
        var keyFile = Path.Combine(s_root.Value, "signing.pem");
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        var settings = Path.Combine(s_root.Value, "build.json");
        File.Copy(BuildSettings.FindFile(), settings);
        // The public half goes in now, so settings read before the first pack can verify its manifests too.
        SigningKeys.WritePublicKey(settings, key);
        return (keyFile, settings);
    });

    static readonly Lazy<PackedContent> s_sample = new(() => Pack("sample", _ => { }));
    static int s_packs;

    PackedContent(string output, PackageBuilder.Result result)
    {
        Output = output;
        BuiltIn = result.BuiltInFolder;
        Manifest = result.Manifest;
    }

    /// <summary>The sample content unchanged.</summary>
    public static PackedContent Sample => s_sample.Value;

    /// <summary>The packer's output folder: android/{version}/ as the download host serves it.</summary>
    public string Output { get; }

    /// <summary>The built-in copy of the package (the folder named after it).</summary>
    public string BuiltIn { get; }

    public PackageManifest Manifest { get; }

    /// <summary>The repository's authoring folder, where the build stages the content assemblies.</summary>
    public static string AuthoringFolder
    {
        get
        {
            var folder = EditorSimulateModeHelper.FindAuthoringFolder();
            foreach (var staged in new[] { "Assets/StartDll/Start.dll", "Assets/hotdlls/HotUpdateDll.dll", "Assets/aotdlls/System.Text.Json.dll" })
                if (!File.Exists(Path.Combine(folder, staged)))
                    throw new InvalidOperationException($"{staged} is not staged in {folder}; build the solution first");
            return folder;
        }
    }

    /// <summary>Packs a copy of the authoring folder after <paramref name="edit"/> has changed it.</summary>
    public static PackedContent Pack(string name, Action<string> edit) => Pack(name, edit, Version);

    /// <summary>
    /// Packs a copy of the authoring folder, changed by <paramref name="edit"/>, as <paramref name="version"/>; into
    /// <paramref name="output"/> when given (the output of an earlier version, so one host serves both).
    /// </summary>
    public static PackedContent Pack(string name, Action<string> edit, string version, string? output = null)
    {
        var folder = Path.Combine(s_root.Value, $"{name}-{Interlocked.Increment(ref s_packs)}");
        var authoring = Path.Combine(folder, "authoring");
        Copy(AuthoringFolder, authoring);
        edit(authoring);
        output ??= Path.Combine(folder, "out");
        var result = new PackageBuilder(new BuildOptions
        {
            Inputs = [authoring],
            Version = version,
            Output = output,
            BuiltIn = Path.Combine(folder, "builtin"),
            KeyFile = s_keys.Value.KeyFile,
            SettingsFile = s_keys.Value.Settings,
        }, TextWriter.Null).Build();
        return new PackedContent(output, result);
    }

    /// <summary>The build settings of this run (its keys and its public key), with telemetry sent to <paramref name="statisticsEndpoint"/>.</summary>
    public static BuildSettings Settings(string statisticsEndpoint)
    {
        var s = BuildSettings.Load(s_keys.Value.Settings, _ => null);
        return new BuildSettings
        {
            BundleKeySecret = s.BundleKeySecret,
            ManifestKey = s.ManifestKey,
            WhiteListToken = s.WhiteListToken,
            StatisticsEndpoint = statisticsEndpoint.TrimEnd('/'),
            ManifestPublicKey = s.ManifestPublicKey,
            PersistentDataPath = "",
        };
    }

    /// <summary>
    /// Puts the built-in copy where the package manager looks for it ({streaming data}/packages/HotUpdate), without
    /// the bundles of the folders named (for example "assets_hotdlls"), which the app then has to download.
    /// </summary>
    public void InstallBuiltIn(string streamingFolder, params string[] leaveOut)
    {
        var target = Path.Combine(streamingFolder, "packages", "HotUpdate");
        if (Directory.Exists(target)) Directory.Delete(target, true);
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(BuiltIn))
        {
            var fileName = Path.GetFileName(file);
            if (leaveOut.Any(b => fileName.StartsWith(b + "_", StringComparison.Ordinal))) continue;
            File.Copy(file, Path.Combine(target, fileName));
        }
    }

    /// <summary>The bundle file of a folder bundle ("assets_hotdlls").</summary>
    public ManifestBundle Bundle(string name) => Manifest.Bundles.Single(b => b.Name == name);

    /// <summary>Lays a folder over another: its files replace or join the other's.</summary>
    public static void Overlay(string from, string onto) => Copy(from, onto, overwrite: true);

    static void Copy(string from, string to, bool overwrite = false)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite);
    }

    static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
