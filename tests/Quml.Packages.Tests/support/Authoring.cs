using Quml.Engine;

namespace Quml.Packages.Tests;

/// <summary>A component whose field a template fills with a byte asset of another bundle.</summary>
public sealed class SampleHolder : Component
{
    public BytesAsset? data;
}

/// <summary>
/// An authoring folder made at run time, shaped like the game's package: metadata files, start and game assemblies
/// (random bytes here), the panel template that refers to an asset of another folder, a scene and a text.
/// </summary>
public static class Authoring
{
    public const string Text = "Assets/Text/hello.txt";
    public const string Panel = "Assets/Resources/loading/LoadingPanel";
    public const string Scene = "Assets/Levels/level_fish3d";
    public const string StartDll = "Assets/StartDll/Start.dll";
    public const string GameDll = "Assets/hotdlls/HotUpdateDll.dll";
    public const string Metadata = "Assets/aotdlls/System.Text.Json.dll";

    public static string Write(string folder, int seed = 1, int gameDllSize = 200_000)
    {
        void Put(string relative, byte[] data)
        {
            var path = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
        }
        Put(Metadata, RemoteVersion.RandomBytes(20_000, 11));
        Put("Assets/aotdlls/mscorlib.dll", RemoteVersion.RandomBytes(30_000, 12));
        Put(StartDll, RemoteVersion.RandomBytes(50_000, 13));
        Put(GameDll, RemoteVersion.RandomBytes(gameDllSize, 100 + seed));
        Put(Text, "你好, package"u8.ToArray());
        Put(Panel + ".template.json", """
            { "name": "LoadingPanel", "rect": [0, 0, 1, 1, 5, 5, -5, -5],
              "components": [ { "type": "SampleHolder", "fields": { "data": { "asset": "Assets/Text/hello.txt" } } } ],
              "children": [ { "name": "Bar" } ] }
            """u8.ToArray());
        Put(Scene + ".scene.json", """{ "name": "level_fish3d", "objects": [ { "name": "Lake" }, { "name": "Boat", "position": [1, 2, 3], "components": [ { "type": "SampleHolder", "fields": { "data": { "asset": "Assets/Text/hello.txt" } } } ] } ] }"""u8.ToArray());
        return folder;
    }
}
