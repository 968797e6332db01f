using Quml.ArtGen;

// Writes the models and sounds into the authoring folders given: the first for the first version's models, the second (when
// given) for the models the next version adds. Only files whose bytes differ are written.
//
// A model is written as "X.glb": a standard glTF binary, which the packer's importer turns into a template with its
// mesh and materials at "X", as it does any team's models, and which the simulated mode reads through the same importer.
if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: Quml.ArtGen AUTHORING_FOLDER [NEXT_VERSION_FOLDER]");
    return 2;
}

var written = 0;
var unchanged = 0;
var made = new HashSet<string>(StringComparer.Ordinal);
void Save(string folder, string location, IEnumerable<MeshPart> parts) =>
    SaveFile(folder, location + ".glb", GlbFile.Write(Path.GetFileName(location), parts));

void SaveFile(string folder, string location, byte[] bytes)
{
    var path = Path.GetFullPath(Path.Combine(folder, location));
    made.Add(path);
    if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
    {
        unchanged++;
        return;
    }
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
    written++;
}

var first = args[0];
foreach (var look in FishLook.First) Save(first, $"Assets/Models/Fish/{look.Model}", Models.Fish(look));
Save(first, "Assets/Models/Lake/terrain", Models.Terrain());
Save(first, "Assets/Models/Lake/dock", Models.Dock());
Save(first, "Assets/Models/Lake/reeds", Models.Reeds());
Save(first, "Assets/Models/Lake/tree", Models.Tree());
Save(first, "Assets/Models/Tackle/rod", Models.Rod());
Save(first, "Assets/Models/Tackle/bobber", Models.Bobber());
Save(first, "Assets/Models/Tackle/worm", Models.Worm());
Save(first, "Assets/Models/Tackle/corn", Lures.Corn());
Save(first, "Assets/Models/Tackle/minnow", Lures.Minnow());
SaveFile(first, "Assets/Sounds/splash.wav", Sounds.Splash());
SaveFile(first, "Assets/Sounds/reel.wav", Sounds.Reel());
SaveFile(first, "Assets/Sounds/bite.wav", Sounds.Bite());
SaveFile(first, "Assets/Sounds/catch.wav", Sounds.Catch());
SaveFile(first, "Assets/Sounds/break.wav", Sounds.Break());
SaveFile(first, "Assets/Sounds/cast.wav", Sounds.Cast());
SaveFile(first, "Assets/Sounds/run.wav", Sounds.Run());
SaveFile(first, "Assets/Sounds/escape.wav", Sounds.Escape());
SaveFile(first, "Assets/Sounds/new_species.wav", Sounds.NewSpecies());
SaveFile(first, "Assets/Sounds/record.wav", Sounds.Record());
SaveFile(first, "Assets/Sounds/unlock.wav", Sounds.Unlock());
SaveFile(first, "Assets/Sounds/music.wav", Music.Theme());
SaveFile(first, "Assets/Sounds/ambience.wav", Music.Ambience());
if (args.Length == 2)
{
    var next = args[1];
    foreach (var look in FishLook.Added) Save(next, $"Assets/Models/Fish/{look.Model}", Models.Fish(look));
    Save(next, "Assets/Models/Tackle/spoon", Models.Spoon());
}
// The generated folders hold only what this run made: a model or sound dropped or renamed since an earlier build would
// otherwise stay in the authoring folder and be packed as well.
var removed = 0;
foreach (var root in args)
{
    foreach (var generated in new[] { "Assets/Models", "Assets/Sounds" })
    {
        var dir = Path.Combine(root, generated);
        if (!Directory.Exists(dir)) continue;
        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).ToArray())
        {
            if (made.Contains(Path.GetFullPath(file))) continue;
            File.Delete(file);
            removed++;
        }
    }
}
Console.WriteLine($"models and sounds: {written} written, {unchanged} unchanged, {removed} left over from earlier builds removed");
return 0;
