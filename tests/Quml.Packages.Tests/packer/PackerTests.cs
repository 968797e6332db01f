/*
 * Tests the packer from end to end: signing keys, release numbers, manifest formats, output layout
 * and refusals. Most tests write authoring files with Put, derive a BuildOptions from Options and
 * run Build, then compare the returned manifest with what lies on disk. The last two go through
 * Program.Main to check exit codes and console output. Successive builds in one test share the
 * output folder, the key file and the settings copy under _dir, so their order matters: each build
 * sees the releases and the trusted key left by those before it.
 */
using System.Text.Json;
using Quml.Packer;

namespace Quml.Packages.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because two tests redirect the process-wide Console streams.
/// </summary>
[Collection("packages")]
public sealed class PackerTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("quml-packer-").FullName;
    /// <summary>
    /// A private copy of the build settings. Builds write the public key into it, so tests compare
    /// its text before and after.
    /// </summary>
    readonly string _settings;

    public PackerTests()
    {
        _settings = Path.Combine(_dir, "build.json");
        File.Copy(Quml.Engine.BuildSettings.FindFile(), _settings);
    }

    /// <summary>
    /// Describes an unforced build into the shared output. Without inputs it uses the folder Put
    /// writes to; tests vary single options by applying "with" to the result.
    /// </summary>
    BuildOptions Options(string version = "1.0", params string[] inputs) => new()
    {
        Inputs = inputs.Length > 0 ? inputs : [Path.Combine(_dir, "authoring")],
        Version = version,
        Output = Path.Combine(_dir, "out"),
        KeyFile = Path.Combine(_dir, "keys", "signing.pem"),
        SettingsFile = _settings,
    };

    /// <summary>
    /// Discards the builder's log, so a test sees only the result or the exception.
    /// </summary>
    PackageBuilder.Result Build(BuildOptions options) => new PackageBuilder(options, TextWriter.Null).Build();

    /// <summary>
    /// Writes or overwrites one authoring file. The relative path, such as Assets/a.txt, is also
    /// the start of the asset's location in the manifest.
    /// </summary>
    string Put(string relative, string content)
    {
        var path = Path.Combine(_dir, "authoring", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    [Fact]
    public void AFirstBuildMakesAKeyPairOutsideTheOutputAndWritesItsPublicKeyIntoTheSettings()
    {
        Put("Assets/a.txt", "a");
        var result = Build(Options());

        // Neither the keys folder nor the file exists before the build, so finding the file shows
        // that the build made both.
        var keyFile = Path.Combine(_dir, "keys", "signing.pem");
        Assert.True(File.Exists(keyFile));
        // Only the owner may read or write the private key. Windows has no Unix file mode to
        // check.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        // Reads every output file as text, bundles and manifest included, to show that the private
        // key's PEM header is in none of them.
        Assert.DoesNotContain(Directory.GetFiles(Path.Combine(_dir, "out"), "*", SearchOption.AllDirectories), f => File.ReadAllText(f).Contains("PRIVATE KEY"));
        using var settings = JsonDocument.Parse(File.ReadAllText(_settings));
        var publicKey = settings.RootElement.GetProperty("manifestPublicKey").GetString()!;
        Assert.Equal("qU7mL2", settings.RootElement.GetProperty("manifestKey").GetString());
        var manifestFile = File.ReadAllBytes(Path.Combine(result.VersionFolder, "HotUpdate_1.0.manifest"));
        // Applying Scramble with the same key to the written file gives back the plain manifest,
        // so this one call serves for reading too.
        var plain = Quml.Scrambler.ScrambledManifest.Scramble(manifestFile, "qU7mL2");
        // Deserializing with the key from the settings ties the two together: the manifest on disk
        // must verify against the public key the build wrote there.
        Assert.Equal("1.0", ManifestSerializer.Deserialize(plain, Convert.FromBase64String(publicKey)).PackageVersion);

        // The second build reuses the key: the settings stay as they are.
        var before = File.ReadAllText(_settings);
        Build(Options("1.1"));
        Assert.Equal(before, File.ReadAllText(_settings));
    }

    [Fact]
    public void EachBuildTakesTheNextReleaseAndNamesItsSigningKeyAndARotationListKeepsItsKeys()
    {
        Put("Assets/a.txt", "a");
        Assert.Equal(1, Build(Options("1.0")).Manifest.Release);
        Assert.Equal(2, Build(Options("1.1")).Manifest.Release);
        // The release counts builds and does not follow the version: 0.9 is lower than 1.1 but
        // still takes release 3.
        Assert.Equal(3, Build(Options("0.9")).Manifest.Release);
        Assert.Equal(10, Build(Options("2.0") with { Release = 10 }).Manifest.Release);
        // Counting goes on from the highest release, so after an explicit 10 the next is 11, not
        // 4.
        Assert.Equal(11, Build(Options("2.1")).Manifest.Release);

        // The middle step of a rotation: the app trusts the old key and a new one; builds with either keep both.
        using var old = System.Security.Cryptography.ECDsa.Create();
        old.ImportFromPem(File.ReadAllText(Path.Combine(_dir, "keys", "signing.pem")));
        var newKeyFile = Path.Combine(_dir, "keys", "new.pem");
        // The fresh key lives only long enough to be saved as PEM; afterwards it is loaded from
        // its file, as a build would do.
        using (var fresh = ManifestSigner.CreateKey()) File.WriteAllText(newKeyFile, fresh.ExportPkcs8PrivateKeyPem());
        // The settings accept several public keys separated by commas. The key file already
        // exists, so LoadOrCreate loads it here.
        var list = ManifestSigner.PublicKeyBase64(old) + ", " + ManifestSigner.PublicKeyBase64(SigningKeys.LoadOrCreate(newKeyFile, TextWriter.Null));
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(_settings))!;
        json["manifestPublicKey"] = list;
        File.WriteAllText(_settings, json.ToJsonString());
        // Signs with the second key of the list. No ReplaceKey is needed, because the list already
        // trusts it.
        var signedNew = Build(Options("3.0") with { KeyFile = newKeyFile });
        // Signing with the old key must not shrink the list to that key either; the comparison
        // below covers both builds.
        Build(Options("3.1"));
        using var settings = JsonDocument.Parse(File.ReadAllText(_settings));
        Assert.Equal(list, settings.RootElement.GetProperty("manifestPublicKey").GetString());
        Assert.Equal(ManifestKeys.KeyId(SigningKeys.LoadOrCreate(newKeyFile, TextWriter.Null)), signedNew.Manifest.KeyId);
        var manifestFile = File.ReadAllBytes(Path.Combine(signedNew.VersionFolder, "HotUpdate_3.0.manifest"));
        var back = ManifestSerializer.Deserialize(Quml.Scrambler.ScrambledManifest.Scramble(manifestFile, "qU7mL2"), ManifestKeys.Parse(list));
        // Release 11 was the last before the rotation, so this build has 12. The key id read from
        // disk must be the new key's, even though the list offers both.
        Assert.Equal((12L, signedNew.Manifest.KeyId), (back.Release, back.KeyId));
    }

    /// <summary>
    /// An unforced release may be at most 1000 above the highest: from 5, 1005 is built and 1006 is
    /// refused. A lower one, such as 3, is allowed. Force lifts the distance limit but not
    /// MaxRelease.
    /// </summary>
    public static TheoryData<long?, long?, bool, string?> Releases => new()
    {
        // highest in the output, asked for, --force, refusal (null: built)
        { 5, null, false, null },
        { 5, 1005, false, null },
        { 5, 3, false, null },
        { 5, 1006, false, "1001 above the highest release 5" },
        { 5, 1_000_000, true, null },
        { 5, long.MaxValue, true, "is too large" },
        { 5, PackageBuilder.MaxRelease + 1, true, "is too large" },
        { PackageBuilder.MaxRelease, null, false, "the largest there can be" },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void AReleaseFarAboveTheLastOrOneThatWouldOverflowIsRefused(long? highest, long? asked, bool force, string? refusal)
    {
        Put("Assets/a.txt", "a");
        // Sets the highest release in an empty output. Force is needed for the row that starts at
        // MaxRelease, which would otherwise be too far a jump.
        Build(Options("0.1") with { Release = highest, Force = true });
        // Counted after the first build, so that a refused second build can be shown to have added
        // no folder.
        var before = Directory.GetDirectories(Path.Combine(_dir, "out", "android")).Length;
        if (refusal is null)
        {
            // With nothing asked for, the next release is expected: highest 5 gives 6.
            Assert.Equal(asked ?? highest + 1, Build(Options("0.2") with { Release = asked, Force = force }).Manifest.Release);
            return;
        }
        var e = Assert.Throws<PackerException>(() => Build(Options("0.2") with { Release = asked, Force = force }));
        Assert.Contains(refusal, e.Message);
        Assert.Equal(2, e.ExitCode);
        Assert.Equal(before, Directory.GetDirectories(Path.Combine(_dir, "out", "android")).Length);
    }

    [Fact]
    public void ForAppsThatReadNoLaterFormatTheManifestIsWrittenInFormat2WithOneChunkSize()
    {
        // A large bundle and a one-character one, so that a size fitted to the bundle would differ
        // between them while format 2 must use one for both.
        Put("Assets/a.txt", new string('a', 300_000));
        Put("Assets/B/b.txt", "b");
        var result = Build(Options() with { ManifestFormat = 2 });
        var plain = Quml.Scrambler.ScrambledManifest.Scramble(File.ReadAllBytes(Path.Combine(result.VersionFolder, "HotUpdate_1.0.manifest")), "qU7mL2");
        // The format number is the 16-bit value at offset 4 of the plain manifest.
        Assert.Equal(2, BitConverter.ToUInt16(plain, 4));
        // Only the layout matters here, so the manifest is read without a public key.
        var back = ManifestSerializer.DeserializeUnverified(plain);
        Assert.Equal(ContentChunker.DefaultAverageSize, back.ChunkSize);
        Assert.All(back.Bundles, b => Assert.Equal(ContentChunker.DefaultAverageSize, b.ChunkSize));
        Assert.All(back.Bundles.SelectMany(b => b.Chunks), c => Assert.Equal(32, c.Sha256.Length));
        // The chunk list must survive the round trip: as many chunks per bundle as the builder
        // reported.
        Assert.Equal(result.Manifest.Bundles.Select(b => b.Chunks.Count), back.Bundles.Select(b => b.Chunks.Count));

        // The current format cuts each bundle to its size.
        var current = Build(Options("1.1"));
        // Sorting puts the large bundle's fitted size first and the tiny bundle's 256 last,
        // whatever order the manifest lists them in.
        Assert.Equal([ContentChunker.FittedAverageSize(current.Manifest.Bundles[0].Size), 256], current.Manifest.Bundles.Select(b => b.ChunkSize).OrderDescending());
    }

    [Fact]
    public void ReplacingTheOnlyTrustedKeyNeedsReplaceKey()
    {
        Put("Assets/a.txt", "a");
        Build(Options("1.0"));
        var before = File.ReadAllText(_settings);
        var other = Path.Combine(_dir, "keys", "other.pem");

        // The key file does not exist yet, so the build would sign with a key the settings do not
        // trust. Apps holding only the old key could not verify the result, hence the refusal.
        var e = Assert.Throws<PackerException>(() => Build(Options("1.1") with { KeyFile = other }));
        Assert.Contains("--replace-key", e.Message);
        Assert.Equal(before, File.ReadAllText(_settings));
        // The refused build must leave no 1.1 folder, which also lets the next build use that
        // version without Force.
        Assert.False(Directory.Exists(Path.Combine(_dir, "out", "android", "1.1")));

        var replaced = Build(Options("1.1") with { KeyFile = other, ReplaceKey = true });
        using var settings = JsonDocument.Parse(File.ReadAllText(_settings));
        // Single throws on more than one key, so this also shows that the new key took the old
        // one's place and was not added beside it.
        Assert.Equal(replaced.Manifest.KeyId, ManifestKeys.Parse(settings.RootElement.GetProperty("manifestPublicKey").GetString()!).Ids.Single());
    }

    [Fact]
    public void TheOutputIsLaidOutAsTheDownloadHostServesItWithABuiltInCopy()
    {
        // Two folders with content give two bundles, named after the folder in lower case with an
        // underscore for the slash: Assets/Ui becomes assets_ui.
        Put("Assets/Ui/Panel.template.json", """{ "name": "Panel" }""");
        Put("Assets/Ui/logo.bytes", "logo");
        Put("Assets/Code/Start.dll", "code");
        var result = Build(Options());

        Assert.Equal(Path.Combine(_dir, "out", "android", "1.0"), result.VersionFolder);
        var served = Directory.GetFiles(result.VersionFolder).Select(Path.GetFileName).Order().ToList();
        // Three HotUpdate files plus the two bundles; an extra file would be served to apps as
        // well.
        Assert.Equal(5, served.Count);
        Assert.Contains("HotUpdate.version", served);
        Assert.Contains("HotUpdate_1.0.hash", served);
        Assert.Contains("HotUpdate_1.0.manifest", served);
        Assert.All(result.Manifest.Bundles, b => Assert.Contains(b.FileName, served));
        Assert.Equal(["assets_code", "assets_ui"], result.Manifest.Bundles.Select(b => b.Name));
        Assert.All(result.Manifest.Bundles, b => Assert.True(b.Scrambled));
        Assert.Equal(served, Directory.GetFiles(result.BuiltInFolder).Select(Path.GetFileName).Order());
        Assert.Equal(Path.Combine(_dir, "out", "builtin", "HotUpdate"), result.BuiltInFolder);
        // No dot-named folder may remain beside the versions once the build is done.
        Assert.DoesNotContain(Directory.GetDirectories(Path.Combine(_dir, "out", "android")), d => Path.GetFileName(d).StartsWith('.'));
    }

    [Fact]
    public void UnchangedBundlesKeepTheirNamesAcrossVersions()
    {
        Put("Assets/One/a.txt", "a");
        Put("Assets/Two/b.txt", "b");
        var v1 = Build(Options("1.0"));
        Put("Assets/Two/b.txt", "changed");
        var v2 = Build(Options("2.0"));

        // Equal content keeps the file name, so an app that already has the bundle need not
        // download it again. Only the bundle whose file changed gets a new name.
        Assert.Equal(v1.Manifest.FindBundle("assets_one")!.FileName, v2.Manifest.FindBundle("assets_one")!.FileName);
        Assert.NotEqual(v1.Manifest.FindBundle("assets_two")!.FileName, v2.Manifest.FindBundle("assets_two")!.FileName);
    }

    /// <summary>
    /// The first value selects a case of the switch in the test below and the second is a fragment
    /// the message must contain. A new row needs a matching case, or the valid input builds and the
    /// test fails.
    /// </summary>
    public static TheoryData<string, string> BadInputs => new()
    {
        { "missing folder", "does not exist" },
        { "unreadable file", "cannot read" },
        { "two assets at one location", "two assets at location 'Assets/Ui/Panel'" },
        { "locations differing in case", "two assets at location" },
        { "same location in two folders", "two assets at location 'Assets/a.txt'" },
        { "broken template", "Panel.template.json: not valid JSON" },
        { "reference to a missing asset", "refers to asset 'Assets/nothing.png'" },
        { "bad version", "version '1.0/../x'" },
        { "published version", "a published version must not change" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputFailsWithAMessageThatNamesIt(string input, string message)
    {
        // A valid starting point, so that the one thing each case adds or changes is the only
        // cause of the failure.
        Put("Assets/a.txt", "a");
        var options = Options();
        switch (input)
        {
            case "missing folder":
                options = Options("1.0", Path.Combine(_dir, "nowhere"));
                break;
            case "unreadable file":
                // A link to a missing target is listed in its folder but cannot be opened.
                File.CreateSymbolicLink(Path.Combine(_dir, "authoring", "Assets", "gone.txt"), Path.Combine(_dir, "no-such-target"));
                break;
            case "two assets at one location":
                // Locations drop the .template.json and .scene.json suffixes, so both files claim
                // Assets/Ui/Panel.
                Put("Assets/Ui/Panel.template.json", """{ "name": "Panel" }""");
                Put("Assets/Ui/Panel.scene.json", """{ "name": "Panel" }""");
                break;
            case "locations differing in case":
                // On a case-sensitive file system this is a second file beside a.txt, and the two
                // locations differ only in case.
                Put("Assets/A.txt", "A");
                break;
            case "same location in two folders":
                Directory.CreateDirectory(Path.Combine(_dir, "second", "Assets"));
                // Locations are relative to their own authoring folder, so the same relative path
                // in two inputs collides.
                File.WriteAllText(Path.Combine(_dir, "second", "Assets", "a.txt"), "again");
                options = Options("1.0", Path.Combine(_dir, "authoring"), Path.Combine(_dir, "second"));
                break;
            case "broken template":
                Put("Assets/Ui/Panel.template.json", "{ not json");
                break;
            case "reference to a missing asset":
                // Well-formed JSON this time: the failure comes from following the asset
                // reference, not from parsing.
                Put("Assets/Ui/Panel.template.json", """{ "name": "Panel", "components": [ { "type": "X", "fields": { "t": { "asset": "Assets/nothing.png" } } } ] }""");
                break;
            case "bad version":
                // The version becomes a folder name, and this one would lead out of its own
                // folder.
                options = Options("1.0/../x");
                break;
            case "published version":
                // Publishes 1.0 first; the same unforced options are then refused below.
                Build(options);
                break;
        }
        var e = Assert.Throws<PackerException>(() => Build(options));
        Assert.Contains(message, e.Message);
        // In the published case the 1.0 folder rightly exists from the first build, so a name that
        // is never created is checked instead.
        Assert.False(Directory.Exists(Path.Combine(_dir, "out", "android", input == "published version" ? "none" : "1.0")));
    }

    [Fact]
    public void TheCommandLineReportsBadInputOnStandardErrorWithAnExitCode()
    {
        var error = new StringWriter();
        var previous = Console.Error;
        // Console.Error belongs to the whole process, so the finally block must restore it even
        // when an assertion fails.
        Console.SetError(error);
        try
        {
            // Well-formed arguments with a missing folder end with 1, while the unknown option
            // below ends with 2.
            Assert.Equal(1, Quml.Packer.Program.Main(["build", "--input", Path.Combine(_dir, "nowhere"), "--version", "1", "--output", Path.Combine(_dir, "out"),
                "--key", Path.Combine(_dir, "k.pem"), "--settings", _settings]));
            Assert.Equal(2, Quml.Packer.Program.Main(["build", "--input", "x", "--version", "1", "--output", "o", "--typo", "1"]));
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Contains("error: authoring folder", error.ToString());
        Assert.Contains("'--typo'", error.ToString());
    }

    [Fact]
    public void TheCommandLineWritesThePublicKeyOnlyIntoSettingsItNamesAndOnlyAfterASuccessfulBuild()
    {
        Put("Assets/a.txt", "a");
        // The settings file found by default, outside _dir. The test must show that a run without
        // --settings leaves it alone.
        var repository = Quml.Engine.BuildSettings.FindFile();
        var repositoryText = File.ReadAllText(repository);
        var named = File.ReadAllText(_settings);
        var output = new StringWriter();
        var previous = Console.Out;
        var previousError = Console.Error;
        Console.SetOut(output);
        Console.SetError(TextWriter.Null);
        try
        {
            // A key of its own, so that writing it anywhere would change the file.
            string[] build(string version, string input, params string[] more) =>
                ["build", "--input", input, "--version", version, "--output", Path.Combine(_dir, "out"), "--key", Path.Combine(_dir, "own.pem"), .. more];

            // Without --settings the build still succeeds, and prints the public key instead of
            // saving it.
            Assert.Equal(0, Quml.Packer.Program.Main(build("1", Path.Combine(_dir, "authoring"))));
            Assert.Equal(repositoryText, File.ReadAllText(repository));
            Assert.Contains("settings left unchanged; the app verifies this version with manifestPublicKey ", output.ToString());

            // The settings are named this time but the build fails, so the key must not be
            // written.
            Assert.Equal(1, Quml.Packer.Program.Main(build("2", Path.Combine(_dir, "nowhere"), "--settings", _settings)));
            Assert.Equal(named, File.ReadAllText(_settings));

            // Named settings and a successful build together: only now does the file change.
            Assert.Equal(0, Quml.Packer.Program.Main(build("3", Path.Combine(_dir, "authoring"), "--settings", _settings)));
            Assert.NotEqual(named, File.ReadAllText(_settings));
            Assert.Equal(repositoryText, File.ReadAllText(repository));
        }
        finally
        {
            Console.SetOut(previous);
            Console.SetError(previousError);
            // Whatever happened above, the repository's file is left as it was found.
            if (File.ReadAllText(repository) != repositoryText) File.WriteAllText(repository, repositoryText);
        }
    }

    public void Dispose() => Directory.Delete(_dir, true);
}
