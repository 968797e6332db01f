using System.Text.Json;

namespace Quml.Engine;

/// <summary>
/// A scene as data: its root object templates, and optionally code that builds more objects once they exist
/// (used by the app's own start scene). Scenes in bundles are JSON of this shape.
/// </summary>
public sealed record SceneTemplate
{
    public required string Name { get; init; }

    public int BuildIndex { get; init; } = -1;

    public IReadOnlyList<ObjectTemplate> Objects { get; init; } = [];

    /// <summary>Runs after the template objects are created; not part of the data form.</summary>
    public Action<Scene>? Build { get; init; }

    /// <summary>Finds the assets named by {"asset": ...} values (location and wanted type); not part of the data form.</summary>
    public Func<string, Type, object?>? Assets { get; init; }

    internal void Populate(Scene scene)
    {
        foreach (var o in Objects) o.Instantiate(null, Assets);
        Build?.Invoke(scene);
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(new SceneData(Name, Objects.ToList()), TemplateJson.Options);

    public static SceneTemplate FromJson(ReadOnlySpan<byte> json)
    {
        var data = JsonSerializer.Deserialize<SceneData>(json, TemplateJson.Options) ?? throw new InvalidDataException("a scene must be a JSON object");
        return new SceneTemplate { Name = data.Name ?? throw new InvalidDataException("a scene needs a name"), Objects = data.Objects ?? [] };
    }

    internal sealed record SceneData(string? Name, List<ObjectTemplate>? Objects);
}
