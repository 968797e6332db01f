/*
 * Plays both sides of a delivery in one test: the async part writes, packs, signs and serves the
 * model under the test's own Dir, and the part inside InWindow then acts as the client of that
 * server. One signing key ties the two together, its private half used by the build and its public
 * half given to the client's file systems. Succeeds steps the engine until a package operation
 * ends, so the client goes in strict order through initialise, version, manifest, download and
 * load before it draws.
 */
using System.Numerics;
using System.Security.Cryptography;
using Quml.DevServer;
using Quml.Engine;
using Quml.Packages;
using Quml.Packages.Tests;
using Quml.Packer;

namespace Quml.Window.Tests;

using Color = Quml.Engine.Color;

/// <summary>
/// A glTF model the whole way: written with SharpGLTF into an authoring folder, packed, served by the dev server,
/// brought into the cache by the package manager, loaded as an object template and drawn in the window.
/// </summary>
[Collection("window")]
public sealed class GltfSceneTests : WindowTest
{
    [WindowFact]
    public async Task APackedGltfModelServedAndLoadedThroughThePackageDrawsInItsBaseColours()
    {
        using var key = ManifestSigner.CreateKey();
        var authoring = Path.Combine(Dir, "authoring");
        Directory.CreateDirectory(Path.Combine(authoring, "Assets/Models"));
        GltfSample.Write(Path.Combine(authoring, "Assets/Models/boat.glb"));
        var keyFile = Path.Combine(Dir, "signing.pem");
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        var settings = Path.Combine(Dir, "build.json");
        File.Copy(BuildSettings.FindFile(), settings);
        var output = Path.Combine(Dir, "out");
        new PackageBuilder(new BuildOptions { Inputs = [authoring], Version = "1.0", Output = output, KeyFile = keyFile, SettingsFile = settings }, TextWriter.Null).Build();
        // The relative root "out" is parsed against Dir and so names the folder the build has just
        // written to; the two names must change together.
        await using var server = await DevServerHost.StartAsync(new DevServerOptions
        {
            Config = DevServerConfig.Parse("""{ "downloadRoot": "out", "downloadPath": "cdn/" }""", Dir),
        });
        // This joins the configured downloadPath with the version folder, so 1.0 has to match the
        // Version given to the build.
        var remote = server.Url("cdn/android/1.0").ToString();
        var publicKey = ManifestSigner.PublicKeyBase64(key);
        var shot = Path.Combine(Dir, "boat.png");

        InWindow(() =>
        {
            Open(640, 360);
            AssetSystem.Initialize();
            try
            {
                var package = AssetSystem.CreatePackage("HotUpdate");
                AssetSystem.SetDefaultPackage(package);
                var cache = FileSystemParameters.CreateDefaultCacheFileSystemParameters(new AssetRemoteServices(remote), new AssetDecryption(), Path.Combine(Dir, "cache"));
                cache.AddParameter(FileSystemParameterNames.ManifestServices, new ManifestDecryption());
                cache.AddParameter(FileSystemParameterNames.ManifestPublicKey, publicKey);
                // No step here creates no-builtin, so the model has to arrive from the server
                // through the cache.
                var builtIn = FileSystemParameters.CreateDefaultBuiltInFileSystemParameters(new AssetDecryption(), Path.Combine(Dir, "no-builtin"));
                builtIn.AddParameter(FileSystemParameterNames.ManifestServices, new ManifestDecryption());
                builtIn.AddParameter(FileSystemParameterNames.ManifestPublicKey, publicKey);
                Succeeds(package.InitializeAsync(new HostPlayModeParameters { BuiltInFileSystemParameters = builtIn, CacheFileSystemParameters = cache }));
                var version = Succeeds(package.RequestPackageVersionAsync(true, 60));
                Succeeds(package.UpdatePackageManifestAsync(version.PackageVersion, 60));
                var downloader = package.CreateResourceDownloader(4, 3, 10);
                // The download has to be started before the wait, because Succeeds only steps the
                // engine until IsDone.
                downloader.BeginDownload();
                Succeeds(downloader);
                var handle = Succeeds(package.LoadAssetAsync<ObjectTemplate>("Assets/Models/boat"));
                var boat = handle.InstantiateSync()!;

                // The hull sits at (1, 0, -3), 2 × 1 × 1; the camera looks at it from the front, a little above.
                var camera = new SceneObject("Camera").AddComponent<Camera>();
                camera.Projection = CameraProjection.Perspective;
                camera.ClearFlags = CameraClearFlags.Sky;
                camera.Transform.LocalPosition = new Vector3(1, 2.2f, -7);
                // The direction is target minus position: (1, 0, -3) - (1, 2.2, -7) = (0, -2.2,
                // 4).
                camera.Transform.LocalRotation = Scene3DTests.LookRotation(new Vector3(0, -2.2f, 4));
                var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
                sun.Transform.LocalRotation = Scene3DTests.LookRotation(new Vector3(0.2f, -1, 0.4f));
                RenderSettings.AmbientColor = new Color(0.35f, 0.35f, 0.35f);

                var screen = Capture();
                Window.TakeScreenshot(shot);
                Frames();

                // The front of the hull: paint (0.8, 0.1, 0.1) lit; the deck: the texture's yellow lit from above.
                var side = Pixel(screen, camera, new Vector3(1, 0, -3.5f));
                Assert.True(side.r > 100 && side.r > 3 * side.g && side.r > 3 * side.b, $"hull side {side}");
                // The hull is 1 high and centred on y = 0, so its deck lies at y = 0.5.
                var deck = Pixel(screen, camera, new Vector3(1, 0.5f, -3));
                Assert.True(deck.r > 180 && deck.g > 150 && deck.b < 80, $"deck {deck}");
                // Rows count from the bottom, so 350 of 360 is close to the top edge.
                var sky = screen[320, 350];
                Assert.True(sky.b > sky.r, $"sky {sky}");
                handle.Release();
                Assert.NotNull(boat);
            }
            finally
            {
                // Runs even when an assertion throws, so the static AssetSystem is not left
                // initialised for the next test.
                AssetSystem.Destroy();
            }
        });
        Assert.True(File.Exists(shot));
        CopyForViewing(shot);
    }

    static Color32 Pixel(ScreenCapture screen, Camera camera, Vector3 world)
    {
        // The casts cut fractional screen positions to whole pixels. There is no bounds check, so
        // the point must be in the camera's view.
        var p = camera.WorldToScreenPoint(world);
        return screen[(int)p.X, (int)p.Y];
    }

    /// <summary>Keeps the last screenshot where a developer can open it (QUML_SCREENSHOTS names a folder).</summary>
    static void CopyForViewing(string shot)
    {
        var folder = Environment.GetEnvironmentVariable("QUML_SCREENSHOTS");
        if (!string.IsNullOrEmpty(folder)) File.Copy(shot, Path.Combine(folder, Path.GetFileName(shot)), true);
    }

    /// <summary>Runs frames until the operation is done (a wall-clock limit catches a hang) and checks it succeeded.</summary>
    T Succeeds<T>(T operation) where T : AsyncOperationBase
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!operation.IsDone)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{operation} did not finish");
            Engine.Step(1 / 60.0);
            // A pass steps a fixed 1/60 s but sleeps for only about a millisecond, which gives the
            // server and other threads time to work.
            Thread.Sleep(1);
        }
        Engine.Step(1 / 60.0);
        Assert.True(operation.Status == OperationStatus.Succeed, operation.Error);
        // Returned so that the caller can read a result such as PackageVersion from the finished
        // operation in the same expression.
        return operation;
    }
}
