using System.Security.Cryptography;

namespace Quml.EndToEnd.Tests;

/// <summary>
/// The sample content packed once for a test class, with a signing key made for it: the version folder as a download
/// host serves it, and the app's data folder with only the launcher's part of the package built in, so that a launch
/// downloads the game's code and levels.
/// </summary>
public sealed class PackedVersion : IAsyncLifetime
{
    public const string Version = "1.0.0";

    readonly string _dir = Directory.CreateTempSubdirectory("quml-packed-").FullName;

    /// <summary>The packer output: android/1.0.0/...</summary>
    public string Output => Path.Combine(_dir, "out");

    /// <summary>The app's data folder (StreamingAssets with the built-in part of the package).</summary>
    public string Data => Path.Combine(_dir, "data");

    /// <summary>The version folder, the remote asset root of the version.</summary>
    public string VersionFolder => Path.Combine(Output, "android", Version);

    public string PublicKey { get; private set; } = "";

    /// <summary>The bundles the launch downloads (the game's code and its levels).</summary>
    public IReadOnlyList<string> DownloadedBundles { get; private set; } = [];

    public async Task InitializeAsync()
    {
        using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            File.WriteAllText(Path.Combine(_dir, "signing.pem"), key.ExportPkcs8PrivateKeyPem());
            PublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        }
        using (var packer = new ChildProcess(Checkout.Packer, ["build", "--input", Checkout.Authoring, "--version", Version,
            "--output", Output, "--builtin", Path.Combine(Data, "StreamingAssets", "packages"),
            "--key", Path.Combine(_dir, "signing.pem"), "--settings", Checkout.Settings, "--no-settings-update"]))
        {
            var code = await packer.WaitForExitAsync(TimeSpan.FromSeconds(30));
            Assert.True(code == 0, string.Join("\n", packer.Lines));
        }
        var builtIn = Path.Combine(Data, "StreamingAssets", "packages", "HotUpdate");
        var leftOut = Directory.GetFiles(builtIn, "assets_hotdlls_*.bundle").Concat(Directory.GetFiles(builtIn, "assets_levels_*.bundle")).ToArray();
        foreach (var file in leftOut)
            File.Delete(file);
        DownloadedBundles = leftOut.Select(Path.GetFileName).ToArray()!;
        Assert.Equal(2, DownloadedBundles.Count);
    }

    /// <summary>A copy of the packer output in <paramref name="folder"/>, so a test can add or leave out files of its host.</summary>
    public void CopyOutputTo(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(Output, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(Output, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public Task DisposeAsync()
    {
        Directory.Delete(_dir, true);
        return Task.CompletedTask;
    }
}
