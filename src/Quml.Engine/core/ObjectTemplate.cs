using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quml.Engine;

/// <summary>
/// A scene object as data: name, active flag, transform, components by type name with their field values, and
/// children. Instantiating it sets every field before any component is created. Field values are JSON: numbers,
/// texts, booleans, arrays for vectors and lists, {"ref": "Child/Path"} for an object of the template (add
/// "component": "TypeName" for one of its components), and {"asset": "location"} for an asset found by the resolver.
/// </summary>
public sealed class ObjectTemplate
{
    public string Name { get; set; } = "New Object";

    public bool Active { get; set; } = true;

    /// <summary>
    /// Local x, y, z. Build applies an array only at its exact length (3 here and for Scale, 4 for
    /// Rotation, 8 for Rect); null or another length leaves the transform's values as they are.
    /// </summary>
    public float[]? Position { get; set; }

    /// <summary>Quaternion as x, y, z, w.</summary>
    public float[]? Rotation { get; set; }

    public float[]? Scale { get; set; }

    /// <summary>Screen rectangle for UI objects: anchorMin x, y, anchorMax x, y, offsetMin x, y, offsetMax x, y.</summary>
    public float[]? Rect { get; set; }

    public List<ComponentTemplate> Components { get; set; } = [];

    public List<ObjectTemplate> Children { get; set; } = [];

    /// <summary>Creates the object (and its children) under <paramref name="parent"/>, or at the root of the active scene.</summary>
    /// <param name="assets">Finds assets named by {"asset": ...} values: location and wanted type to the asset, or null.</param>
    public SceneObject Instantiate(Transform? parent = null, Func<string, Type, object?>? assets = null)
    {
        var lifecycle = (parent?.SceneObject.Engine ?? GameEngine.Current).Lifecycle;
        lifecycle.BeginBatch();
        var fieldsToSet = new List<(Component, ComponentTemplate)>();
        SceneObject root;
        try
        {
            root = Build(parent, fieldsToSet);
            foreach (var (component, template) in fieldsToSet) template.Apply(component, root, assets);
        }
        finally
        {
            // In a finally block because a batch left open after an exception would hold back the
            // creation of later components. On success the creation callbacks run here, before the
            // caller receives the root.
            lifecycle.EndBatch();
        }
        return root;
    }

    /// <summary>
    /// Goes depth first, parents before children, so components are added, and later created, in
    /// that order. Local values are set after parenting and are thus relative to the new parent.
    /// </summary>
    SceneObject Build(Transform? parent, List<(Component, ComponentTemplate)> fields)
    {
        var obj = new SceneObject(Name, Rect is not null);
        if (!Active) obj.SetActive(false);
        if (parent is not null) obj.Transform.SetParent(parent);
        var t = obj.Transform;
        if (Position is { Length: 3 } p) t.LocalPosition = new Vector3(p[0], p[1], p[2]);
        if (Rotation is { Length: 4 } r) t.LocalRotation = new Quaternion(r[0], r[1], r[2], r[3]);
        if (Scale is { Length: 3 } s) t.LocalScale = new Vector3(s[0], s[1], s[2]);
        // A Rect of any length asks for a UI object, but only eight values are applied: [0, 0, 1,
        // 1, 10, 10, -10, -10] gives anchors (0, 0) and (1, 1) with offsets (10, 10) and (-10,
        // -10).
        if (Rect is { Length: 8 } rect && t is RectTransform rt)
        {
            rt.AnchorMin = new Vector2(rect[0], rect[1]);
            rt.AnchorMax = new Vector2(rect[2], rect[3]);
            rt.OffsetMin = new Vector2(rect[4], rect[5]);
            rt.OffsetMax = new Vector2(rect[6], rect[7]);
        }
        foreach (var ct in Components)
        {
            var type = TypeResolver.Find(ct.Type) ?? throw new InvalidDataException($"component type '{ct.Type}' of object '{Name}' was not found in any loaded assembly");
            // Values are only noted here, since a reference may name an object not built yet.
            fields.Add((obj.AddComponent(type), ct));
        }
        foreach (var child in Children) child.Build(t, fields);
        return obj;
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, TemplateJson.Options);

    /// <summary>
    /// The JSON text null deserializes to null and ends in InvalidDataException; malformed JSON
    /// throws the serializer's own JsonException.
    /// </summary>
    public static ObjectTemplate FromJson(ReadOnlySpan<byte> json) =>
        JsonSerializer.Deserialize<ObjectTemplate>(json, TemplateJson.Options) ?? throw new InvalidDataException("an object template must be a JSON object");
}

/// <summary>A component of an object template: its type name and field values.</summary>
public sealed class ComponentTemplate
{
    public required string Type { get; set; }

    /// <summary>
    /// Keys are member names in their exact case; the camel-case policy covers properties, not
    /// dictionary keys.
    /// </summary>
    public Dictionary<string, JsonElement> Fields { get; set; } = [];

    /// <summary>
    /// Looks for a field first and then a property, public or not. Reflection does not return
    /// private members of a base class, so naming one ends in the exception.
    /// </summary>
    internal void Apply(Component component, SceneObject root, Func<string, Type, object?>? assets)
    {
        var type = component.GetType();
        foreach (var (name, value) in Fields)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var field = type.GetField(name, flags);
            var property = field is null ? type.GetProperty(name, flags) : null;
            var target = field?.FieldType ?? property?.PropertyType
                ?? throw new InvalidDataException($"{type.Name} has no field '{name}'");
            var converted = TemplateJson.Convert(value, target, root, assets);
            if (field is not null) field.SetValue(component, converted);
            else property!.SetValue(component, converted);
        }
    }
}

static class TemplateJson
{
    // Templates and scenes are read with metadata made at build time (reading the update panel's template by
    // reflection cost tens of milliseconds of the launch); the values of components' fields, of any type, by reflection.
    internal static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(TemplateJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    /// <summary>
    /// The order of cases matters: an object with a "ref" or "asset" property is taken as a
    /// reference whatever the target type. Arrays and lists call back into this method, so their
    /// elements may be references too.
    /// </summary>
    internal static object? Convert(JsonElement value, Type target, SceneObject root, Func<string, Type, object?>? assets)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ref", out var path))
        {
            var t = root.Transform.Find(path.GetString() ?? "") ?? throw new InvalidDataException($"no object at '{path}' in template '{root.Name}'");
            // Matches the short or the full type name, and the first match in the object's
            // component order wins.
            if (value.TryGetProperty("component", out var compName))
                return t.SceneObject.Components.FirstOrDefault(c => c.GetType().Name == compName.GetString() || c.GetType().FullName == compName.GetString())
                    ?? throw new InvalidDataException($"object '{t.SceneObject.Name}' has no component {compName}");
            // Without "component" the target type decides: for {"ref": "Body/Arm"} a Transform
            // field gets Arm's transform, a field of another component type gets that component,
            // and other fields get the scene object.
            if (target == typeof(Transform) || target == typeof(RectTransform)) return t;
            if (typeof(Component).IsAssignableFrom(target)) return t.SceneObject.GetComponent(target);
            return t.SceneObject;
        }
        // Without a resolver the lookup yields null, and a null result after Adapt is an error
        // rather than an empty field.
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("asset", out var location))
            return RuntimeAssets.Adapt(assets?.Invoke(location.GetString() ?? "", target), target, assets) ?? throw new InvalidDataException($"asset '{location}' was not found");
        // Extra elements are ignored, so [1, 2, 3] becomes (1, 2) for a Vector2; too few throw
        // from the indexer in F.
        if (target == typeof(Vector2)) return new Vector2(F(value, 0), F(value, 1));
        if (target == typeof(Vector3)) return new Vector3(F(value, 0), F(value, 1), F(value, 2));
        if (target == typeof(Vector4)) return new Vector4(F(value, 0), F(value, 1), F(value, 2), F(value, 3));
        if (target == typeof(Quaternion)) return new Quaternion(F(value, 0), F(value, 1), F(value, 2), F(value, 3));
        // Names are case-sensitive and may be combined: "HideInHierarchy, DontSave" parses to 1 |
        // 4 = 5 for ObjectFlags. Numbers are not checked against the defined members.
        if (target.IsEnum)
            return value.ValueKind == JsonValueKind.String ? Enum.Parse(target, value.GetString()!) : Enum.ToObject(target, value.GetInt64());
        if (target.IsArray && value.ValueKind == JsonValueKind.Array)
        {
            var element = target.GetElementType()!;
            var items = value.EnumerateArray().Select(v => Convert(v, element, root, assets)).ToArray();
            // Built with the real element type, because an object[] cannot be assigned to a field
            // such as int[].
            var array = Array.CreateInstance(element, items.Length);
            for (var i = 0; i < items.Length; i++) array.SetValue(items[i], i);
            return array;
        }
        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>) && value.ValueKind == JsonValueKind.Array)
        {
            var element = target.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(target)!;
            foreach (var v in value.EnumerateArray()) list.Add(Convert(v, element, root, assets));
            return list;
        }
        // Numbers, texts, booleans and plain data classes end here; the serializer does not
        // resolve references nested inside such a class.
        return value.Deserialize(target, Options);
    }

    static float F(JsonElement array, int i) => array[i].GetSingle();
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(ObjectTemplate))]
[JsonSerializable(typeof(SceneTemplate.SceneData))]
internal sealed partial class TemplateJsonContext : JsonSerializerContext;
