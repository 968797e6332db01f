/*
 * Builds the fixed inputs for the bundle tests: single assets, JSON payloads and two ready-filled
 * writers. Tests turn a writer into bytes with ToArray, load those, and compare against a second
 * call to Texture or Material, which builds equal content anew. DataStart lets a test aim at a
 * payload byte, and WaitDone turns an asynchronous load into a blocking one.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;

namespace Quml.Engine.Tests.bundles;

/// <summary>Sample bundles, and the few helpers the bundle tests share.</summary>
internal static class BundleSamples
{
    /// <summary>
    /// Three mip levels of four bytes a pixel: 4x2 takes 32 bytes, 2x1 takes 8, 1x1 takes 4.
    /// </summary>
    public static TextureAsset Texture(string location = "Assets/Art/fish.png") =>
        new(location, 4, 2, TextureFormat.Rgba32, [Enumerable.Range(0, 32).Select(i => (byte)i).ToArray(), new byte[8], new byte[4]]);

    public static MaterialAsset Material(string location = "Assets/Art/fish.mat") =>
        new(location, "water/ripple",
            new Dictionary<string, string> { ["_MainTex"] = "Assets/Art/fish.png", ["_Noise"] = "Assets/Art/noise.png" },
            new Dictionary<string, float> { ["_Speed"] = 1.5f },
            new Dictionary<string, Vector4> { ["_Color"] = new(1, 0.5f, 0.25f, 1) });

    public static readonly byte[] PanelJson = new ObjectTemplate { Name = "LoadingPanel", Rect = [0, 0, 1, 1, 0, 0, 0, 0] }.ToJson();

    public static readonly byte[] SceneJson = new SceneTemplate { Name = "level_fish3d", Objects = [new ObjectTemplate { Name = "Fish" }] }.ToJson();

    /// <summary>One asset of every kind.</summary>
    public static BundleWriter EveryKind()
    {
        // Tests rely on this order and count: the prefab is at index 1, the texture at 3, and the
        // two Bytes assets come first and last.
        var writer = new BundleWriter("everything");
        writer.Add(new BytesAsset("Assets/StartDll/Start.dll", "start-code"u8.ToArray()));
        writer.Add("Assets/Resources/loading/LoadingPanel.prefab", AssetKind.ObjectTemplate, PanelJson);
        writer.Add("Assets/Levels/level_fish3d.scene", AssetKind.Scene, SceneJson);
        writer.Add(Texture());
        writer.Add(Material());
        writer.Add(new AudioAsset("Assets/Audio/splash.wav", "wav", [9, 8, 7]));
        writer.Add(new VideoAsset("Assets/Video/logo.mp4", "mp4", new byte[5000]));
        writer.Add(new BytesAsset("Assets/Empty.bytes", []));
        return writer;
    }

    /// <summary>Bytes assets "Assets/n/{i}.bytes" holding i repeated (i + 1) * 100 times.</summary>
    public static BundleWriter Numbered(int count)
    {
        var writer = new BundleWriter("numbered");
        for (var i = 0; i < count; i++)
            writer.Add(new BytesAsset($"Assets/n/{i}.bytes", Enumerable.Repeat((byte)i, (i + 1) * 100).ToArray()));
        return writer;
    }

    /// <summary>
    /// The table length is a little-endian int at offset 8 and the table follows the 16-byte
    /// header, so a 200-byte table puts the first payload at 216.
    /// </summary>
    public static int DataStart(byte[] bundle) => 16 + BinaryPrimitives.ReadInt32LittleEndian(bundle.AsSpan(8));

    /// <summary>Polls an operation the way the engine does, from a test thread, until it is done.</summary>
    public static T WaitDone<T>(T operation) where T : EngineOperation
    {
        // Stopwatch measures real time, so the ten-second limit still works while the engine's
        // fake clock stands still.
        var clock = Stopwatch.StartNew();
        while (!operation.IsDone)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("the operation did not finish");
            Thread.Sleep(1);
        }
        return operation;
    }
}
