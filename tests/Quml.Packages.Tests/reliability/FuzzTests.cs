/*
 * Feeds damaged copies of valid files to the readers of manifests, bundles, scrambled files and
 * start files. Each test builds its seeds, wraps one reader in a delegate and states which
 * exceptions count as a proper refusal. Fuzz hands these to the mutation fuzzer and fails the test
 * if it reports a fault. A delegate that returns normally has accepted its input, so a wrong
 * result must be turned into an exception outside the expected ones to be noticed.
 */
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Quml.Engine;
using Quml.Scrambler;

namespace Quml.Packages.Tests;

/// <summary>
/// The readers of outside input, fed mutated versions of valid files: each must accept an input or refuse it with its
/// own error, never fail otherwise, hang, or read past what it was given.
/// </summary>
[Trait("Category", "Reliability")]
public sealed class FuzzTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("quml-fuzz-").FullName;
    /// <summary>
    /// Made anew for each test and kept in memory; the manifest seeds are signed with it and
    /// checked against its public half.
    /// </summary>
    readonly ECDsa _key = ManifestSigner.CreateKey();

    [Fact]
    public void TheManifestReaderRefusesEveryDamagedManifestWithItsOwnErrors()
    {
        var keys = new ManifestKeys([_key.ExportSubjectPublicKeyInfo()]);
        // One seed with chunk lists and one without, so mutations start from both forms of a
        // bundle entry.
        byte[][] seeds = [ManifestSerializer.Serialize(SampleManifest(chunks: true), _key), ManifestSerializer.Serialize(SampleManifest(chunks: false), _key)];
        Fuzz("manifest", seeds, data =>
        {
            // The parse alone reaches deeper than the signature check lets a damaged file go.
            try
            {
                // A refusal here is swallowed so that the verifying reader still gets the same
                // input; other exceptions escape and reach the fuzzer.
                ManifestSerializer.DeserializeUnverified(data);
            }
            catch (InvalidDataException) { }
            ManifestSerializer.Deserialize(data, keys);
        }, e => e is InvalidDataException or ManifestSignatureException);
    }

    [Fact]
    public void TheBundleReaderRefusesEveryDamagedBundleAndLoadsWhatItAccepts()
    {
        var writer = new BundleWriter("assets_fuzz") { Alignment = AuthoringBundleBuilder.PayloadAlignment };
        writer.Add("Assets/Text/a.txt", AssetKind.Bytes, "你好"u8.ToArray());
        writer.Add("Assets/Text/b.bin", AssetKind.Bytes, RemoteVersion.RandomBytes(300, 4));
        writer.Add("Assets/Panel", AssetKind.ObjectTemplate, """{ "name": "P", "children": [ { "name": "C" } ] }"""u8.ToArray());
        // The mending reads the table length at offset 8, writes the CRC at 12 and takes the table
        // from 16. The length is checked first: in a 100-byte input it may be 0 to 84, and
        // anything else is left alone so that the mending itself cannot throw.
        Fuzz("bundle", [writer.ToArray()], data =>
        {
            // Half the inputs get their table CRC mended, so that the damage reaches the table's reader.
            if ((data.Length & 1) == 0 && data.Length >= 16 && BitConverter.ToInt32(data, 8) is var table and >= 0 && table <= data.Length - 16)
                BitConverter.TryWriteBytes(data.AsSpan(12), Crc32C.Compute(data.AsSpan(16, table)));
            var bundle = Bundle.LoadFromMemory(data);
            // Null is the loader's way of refusing, so there is nothing to load or unload.
            if (bundle is null) return;
            try
            {
                // Accepting the table is not enough: loading each asset runs the payload readers
                // too, whose JSON and format errors are among the expected ones.
                foreach (var location in bundle.GetAllAssetLocations()) bundle.LoadAsset(location);
            }
            finally
            {
                // Runs even when an asset fails to load, so that bundles do not pile up over the
                // many inputs.
                bundle.Unload();
            }
        }, e => e is InvalidDataException or System.Text.Json.JsonException or FormatException);
    }

    [Fact]
    public void TheScrambledStreamRefusesEveryBadHeaderAndReadsTheRestConsistently()
    {
        var secret = BuildSettings.Current.BundleKeySecret;
        var plain = RemoteVersion.RandomBytes(600, 5);
        // The prefix argument varies in length, 3, 9 and 4 bytes, and the last seed has no content
        // at all.
        byte[][] seeds = [ScrambledFile.Scramble(plain, secret, [1, 2, 3]), ScrambledFile.Scramble(plain, secret, [1, 2, 3, 4, 5, 6, 7, 8, 9]), ScrambledFile.Scramble([], secret, [9, 9, 9, 9])];
        var path = Path.Combine(_dir, "scrambled.bundle");
        Fuzz("scrambled header", seeds, data =>
        {
            // The same file is overwritten for each input, which works because the stream is
            // disposed before the delegate returns.
            File.WriteAllBytes(path, data);
            using var stream = new XorDecryptStream(path, FileMode.Open);
            var whole = new byte[stream.Length];
            // If Length promises more than can be read, this throws EndOfStreamException, which is
            // not expected and so counts as a fault.
            stream.ReadExactly(whole);
            // A read after a seek must give the same bytes as the read from the start.
            if (whole.Length > 3)
            {
                // Position 3 makes the decryption start in the middle of its key pattern; the
                // length check above leaves at least one byte to compare.
                stream.Seek(3, SeekOrigin.Begin);
                var tail = new byte[whole.Length - 3];
                stream.ReadExactly(tail);
                // This exception type is deliberately outside the expected ones, so a mismatch is
                // reported as a fault.
                if (!tail.AsSpan().SequenceEqual(whole.AsSpan(3))) throw new InvalidOperationException("a read after a seek differs from the read from the start");
            }
        }, e => e is InvalidDataException);
    }

    [Fact]
    public void TheStartFileReaderRefusesEveryBadStartFileWithItsJsonError()
    {
        // An ordinary start file, one with unexpected value types and nesting, and one whose root
        // is an array instead of an object.
        byte[][] seeds =
        [
            """{ "versionUrl": "http://127.0.0.1:5080/android/", "webUrl": "http://127.0.0.1:5080/", "sdkId": 10086, "env": "test", "backUpUrl": "http://127.0.0.1:5080/backup/" }"""u8.ToArray(),
            """{ "sdkId": "12", "env": ["x"], "webUrl": { "a": [1, 2.5e3, null, true] } }"""u8.ToArray(),
            "[1, 2, 3]"u8.ToArray(),
        ];
        // Looked up by name because the method is not public; renaming it breaks this test at run
        // time, not at compile time.
        var apply = typeof(StartUp).GetMethod("ApplyStartFile", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        // The launcher's fields only; no engine is needed to read a start file.
        // (StartUp.Env and StartUp.SDKID change with it; nothing in this test process reads them.)
        var launcher = (StartUp)RuntimeHelpers.GetUninitializedObject(typeof(StartUp));
        Fuzz("start file", seeds, data =>
        {
            try
            {
                // Bytes that are not valid UTF-8 become replacement characters, so the reader gets
                // a string for whatever the mutation produced.
                apply.Invoke(launcher, [System.Text.Encoding.UTF8.GetString(data)]);
            }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
            {
                // Invoke wraps what the method throws; without unwrapping, even a proper
                // JsonDataException would be counted as a fault.
                throw e.InnerException;
            }
        }, e => e is JsonDataException);
    }

    static void Fuzz(string what, IReadOnlyList<byte[]> seeds, Action<byte[]> target, Func<Exception, bool> expected)
    {
        var inputs = Reliability.FuzzInputs;
        var faults = new MutationFuzzer(Reliability.Seed).Run(seeds, inputs, target, expected);
        // Reported before the assertion, so the seed and input count needed to repeat a run are
        // there when it fails.
        Reliability.Report($"fuzz {what}: {inputs} inputs, seed {Reliability.Seed}, {faults.Count} faults");
        Assert.True(faults.Count == 0, $"{what}: {faults.Count} faults in {inputs} inputs:\n{string.Join("\n", faults)}");
    }

    /// <summary>
    /// A manifest whose values agree with each other: the chunks of 100 and 200 bytes add up to the
    /// first bundle's 300, and the assets' last arguments, 0 and 1, are the positions of their
    /// bundles in the list.
    /// </summary>
    static PackageManifest SampleManifest(bool chunks) => new("HotUpdate", "1.2.0",
        [
            new ManifestBundle("assets_ui", "assets_ui_0123456789abcdef0123456789abcdef.bundle", 300, 7, SHA256.HashData("x"u8), true, [1])
            {
                Chunks = chunks ? [new BundleChunk(100, SHA256.HashData("a"u8)), new BundleChunk(200, SHA256.HashData("b"u8))] : [],
            },
            new ManifestBundle("assets_levels", "assets_levels_00000000000000000000000000000000.bundle", 10, 9, new byte[32], false, []),
        ],
        [new ManifestAsset("Assets/UI/Panel", AssetKind.ObjectTemplate, 0), new ManifestAsset("Assets/Levels/level", AssetKind.Scene, 1)])
    {
        Release = 7,
        BuildTime = DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_000),
        ChunkSize = 65536,
    };

    public void Dispose()
    {
        _key.Dispose();
        Directory.Delete(_dir, true);
    }
}
