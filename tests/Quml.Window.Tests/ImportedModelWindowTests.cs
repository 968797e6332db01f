/*
 * Writes small glTF binaries into an authoring folder, loads them through a simulated package with
 * the authoring importers, and judges the import by the pixels of captured frames. Each test
 * writes its model before the window opens, because the package is built from that folder; inside
 * the window it builds the package, instantiates the model, places a camera and captures. Loading
 * only moves on while frames are stepped, which is what Run does for each operation. Counts and
 * captures leave the window callback through captured locals and are asserted after it. The asset
 * system is static state, so each test destroys it in a finally block.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Quml.Engine;
using Quml.Importers;
using Quml.Packages;
using SharpGLTF.Schema2;

namespace Quml.Window.Tests;

using Camera = Quml.Engine.Camera;
using Color = Quml.Engine.Color;

/// <summary>
/// glTF models as an author makes them, read through the simulated mode and its importers and drawn with culling
/// on: a single-sided quad shows its front to a camera in front of it and nothing to one behind it, and an imported
/// cube draws as the engine's own cube does.
/// </summary>
[Collection("window")]
public sealed class ImportedModelWindowTests : WindowTest
{
    /// <summary>
    /// Shared by the written material and the engine's own cube, so the two can be compared pixel
    /// by pixel. Its red is nine times its green and blue, well clear of the factor of two that
    /// RedPixels asks for.
    /// </summary>
    static readonly Vector4 Red = new(0.9f, 0.1f, 0.1f, 1);

    /// <summary>A glTF file of one primitive, front faces counter-clockwise as glTF wants, single-sided.</summary>
    static void WriteModel(string path, string name, Vector3[] positions, Vector3[] normals, int[] indices)
    {
        var model = ModelRoot.CreateModel();
        var mesh = model.CreateMesh(name);
        var material = model.CreateMaterial("paint");
        material.InitializePBRMetallicRoughness();
        var colour = material.FindChannel("BaseColor")!.Value;
        colour.Color = Red;
        // Single-sided is what makes the view from behind a test of culling.
        material.DoubleSided = false;
        // Both vertex accessors are addressed by the one index list, so positions and normals must
        // have the same length and order.
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Accessor(model, positions));
        primitive.SetVertexAccessor("NORMAL", Accessor(model, normals));
        var index = model.CreateAccessor();
        // The indices are widened to four bytes each to match the UNSIGNED_INT encoding declared
        // below; the quad's six indices take 24 bytes.
        index.SetIndexData(model.UseBufferView(MemoryMarshal.AsBytes(indices.Select(i => (uint)i).ToArray().AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER),
            0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(index);
        primitive.Material = material;
        model.UseScene("scene").CreateNode(name).Mesh = mesh;
        model.SaveGLB(path);
    }

    /// <summary>
    /// Packs the vectors as raw bytes. A Vector3 is three consecutive floats, which is just what
    /// Float3 with a stride of 0 (tightly packed) describes, so four vertices take 48 bytes.
    /// </summary>
    static Accessor Accessor(ModelRoot model, Vector3[] values)
    {
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER), 0, values.Length, SharpGLTF.Memory.AttributeFormat.Float3);
        return accessor;
    }

    /// <summary>The engine's cube written as glTF: z mirrored, and each triangle turned over so it stays counter-clockwise from outside.</summary>
    static void WriteCube(string path)
    {
        var cube = Primitives.Cube();
        var tris = cube.GetTriangles();
        var flipped = new int[tris.Length];
        // Mirroring z reverses the winding, and swapping the last two corners reverses it back:
        // (4, 5, 6) becomes (4, 6, 5). Vertex order is untouched, so the indices stay valid.
        for (var i = 0; i < tris.Length; i += 3) (flipped[i], flipped[i + 1], flipped[i + 2]) = (tris[i], tris[i + 2], tris[i + 1]);
        // The normals are mirrored along with the positions; otherwise the two z faces would be
        // lit as if they faced the other way.
        WriteModel(path, "cube", cube.Vertices.Select(v => v with { Z = -v.Z }).ToArray(), cube.Normals.Select(v => v with { Z = -v.Z }).ToArray(), flipped);
    }

    /// <summary>
    /// Needs an open window, since Run steps the engine, and leaves AssetSystem.Destroy to the
    /// caller. The same importers go to the build and to the file system, and the manifest is
    /// requested only once initialisation has succeeded.
    /// </summary>
    AssetPackage Simulated(string authoring)
    {
        AssetSystem.Initialize();
        var package = AssetSystem.CreatePackage("HotUpdate");
        var root = EditorSimulateModeHelper.SimulateBuild("HotUpdate", authoring, AuthoringImporters.Simulated);
        Run(package.InitializeAsync(new EditorSimulateModeParameters
        {
            EditorFileSystemParameters = FileSystemParameters.CreateDefaultEditorFileSystemParameters(root, AuthoringImporters.Simulated),
        }));
        Run(package.UpdatePackageManifestAsync(AssetPackage.SimulatedVersion));
        return package;
    }

    /// <summary>
    /// Steps the engine until the operation is done, for at most 6000 frames, sleeping a
    /// millisecond each time so that real time passes too. A failed operation ends the test with
    /// its own error text.
    /// </summary>
    T Run<T>(T operation) where T : AsyncOperationBase
    {
        for (var i = 0; i < 6000 && !operation.IsDone; i++)
        {
            Engine.Step(1 / 60.0);
            Thread.Sleep(1);
        }
        Assert.True(operation.Status == OperationStatus.Succeed, operation.Error);
        return operation;
    }

    /// <summary>
    /// The location is the model's path without its extension: quad.glb is loaded as
    /// Assets/Models/quad.
    /// </summary>
    SceneObject Instantiate(AssetPackage package, string location)
    {
        var handle = Run(package.LoadAssetAsync<ObjectTemplate>(location));
        return handle.InstantiateSync()!;
    }

    /// <summary>
    /// Looks from the position to the origin, so the position must not be zero: from (0, 0, -3) the
    /// view direction is (0, 0, 3). The black background adds nothing to RedPixels.
    /// </summary>
    static Camera CameraAt(Vector3 position)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Projection = CameraProjection.Perspective;
        camera.FieldOfView = 60;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.Transform.LocalPosition = position;
        camera.Transform.LocalRotation = Orientation.LookRotation(-position);
        return camera;
    }

    /// <summary>
    /// Compares channels by ratio so that shaded red still counts: (80, 20, 20) does, (80, 45, 20)
    /// does not because 80 is below 90. The floor of 40 keeps near-black pixels out.
    /// </summary>
    static int RedPixels(ScreenCapture screen)
    {
        var count = 0;
        for (var y = 0; y < screen.Height; y++)
            for (var x = 0; x < screen.Width; x++)
            {
                var c = screen[x, y];
                if (c.r > 40 && c.r > 2 * c.g && c.r > 2 * c.b) count++;
            }
        return count;
    }

    [WindowFact]
    public void ASingleSidedQuadShowsItsFrontToTheCameraInFrontOfItAndNothingFromBehind()
    {
        var authoring = Path.Combine(Dir, "authoring");
        Directory.CreateDirectory(Path.Combine(authoring, "Assets/Models"));
        // In glTF the quad faces +z, towards a glTF viewer; in the engine's space that is -z.
        WriteModel(Path.Combine(authoring, "Assets/Models/quad.glb"), "quad",
            [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [0, 1, 2, 0, 2, 3]);
        var counts = new int[2];
        InWindow(() =>
        {
            Open(320, 240);
            try
            {
                var package = Simulated(authoring);
                Instantiate(package, "Assets/Models/quad");
                // This test adds no light, so the ambient colour is what makes the quad visible.
                RenderSettings.AmbientColor = Color.White;
                // With the 60 degrees taken vertically, about 3.46 units are visible at distance
                // 3. The quad's 2 units then cover some 139 of 240 rows, about 19,200 pixels
                // against the 15,360 demanded below.
                var camera = CameraAt(new Vector3(0, 0, -3));
                counts[0] = RedPixels(Capture());
                // Moves the same camera to the far side and turns it back towards the origin;
                // calling CameraAt again would add a second camera.
                camera.Transform.LocalPosition = new Vector3(0, 0, 3);
                camera.Transform.LocalRotation = Orientation.LookRotation(new Vector3(0, 0, -1));
                counts[1] = RedPixels(Capture());
            }
            finally
            {
                // Runs even when loading or capturing throws, so the next test can initialise the
                // asset system afresh.
                AssetSystem.Destroy();
            }
        });
        // Seen from in front, the quad covers a good part of the screen; from behind, culled, none of it.
        Assert.True(counts[0] > 320 * 240 / 5, $"{counts[0]} pixels of the quad seen from in front");
        Assert.Equal(0, counts[1]);
    }

    [WindowFact]
    public void AnImportedCubeDrawsAsTheEnginesOwnCube()
    {
        var authoring = Path.Combine(Dir, "authoring");
        Directory.CreateDirectory(Path.Combine(authoring, "Assets/Models"));
        WriteCube(Path.Combine(authoring, "Assets/Models/cube.glb"));
        ScreenCapture? imported = null, own = null;
        InWindow(() =>
        {
            Open(320, 240);
            try
            {
                var package = Simulated(authoring);
                // Off every axis, so three faces are in view and wrong winding or normals would
                // alter the picture.
                CameraAt(new Vector3(1.6f, 1.3f, -2.2f));
                var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
                // The components differ in size, so faces across different axes get different
                // shades.
                sun.Transform.LocalRotation = Orientation.LookRotation(new Vector3(-0.3f, -1, 0.6f));
                RenderSettings.AmbientColor = new Color(0.2f, 0.2f, 0.2f);
                var model = Instantiate(package, "Assets/Models/cube");
                imported = Capture();
                // Hidden before the second capture, or the imported cube would overlap the
                // engine's cube and take part in its picture.
                model.SetActive(false);
                var r = new SceneObject("Own cube").AddComponent<MeshRenderer>();
                r.Mesh = Primitives.Cube();
                r.Material = StandardShaders.LitMaterial(new Color(Red.X, Red.Y, Red.Z, Red.W));
                own = Capture();
            }
            finally
            {
                AssetSystem.Destroy();
            }
        });
        var differing = 0;
        for (var y = 0; y < 240; y++)
            for (var x = 0; x < 320; x++)
            {
                Color32 a = imported![x, y], b = own![x, y];
                // Sums the three channel differences: 10 + 6 + 8 = 24 still passes as equal, 25
                // counts. The bytes are promoted to int, so a negative difference does not wrap.
                if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 24) differing++;
            }
        // Two empty pictures would also match, so the cube must be seen first. The limit below
        // then allows fewer than 384 differing pixels of 76,800.
        Assert.True(RedPixels(own!) > 3000, "the engine's cube is on screen");
        // The same faces in the same shades: the near faces drawn, lit from the same side, at most a few edge pixels apart.
        Assert.True(differing < 320 * 240 / 200, $"{differing} pixels differ between the imported cube and the engine's cube");
    }
}
