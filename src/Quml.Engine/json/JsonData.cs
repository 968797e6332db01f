using System.Globalization;
using System.Text.Json;

namespace Quml.Engine;

public enum JsonKind { Object, Array, String, Number, Boolean, Null }

/// <summary>
/// A parsed JSON tree: kind test, keys and items of objects, the text form of a value and a strict 32-bit integer
/// conversion. Every failure (bad syntax, a missing key, a value of the wrong kind) raises <see cref="JsonDataException"/>.
/// </summary>
public sealed class JsonData
{
    readonly JsonElement _element;

    JsonData(JsonElement element) => _element = element;

    /// <summary>Parses UTF-8 JSON text.</summary>
    public static JsonData Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
            return new JsonData(doc.RootElement.Clone());
        }
        catch (JsonException e)
        {
            throw new JsonDataException("the text is not valid JSON: " + e.Message, e);
        }
    }

    public JsonKind Kind => _element.ValueKind switch
    {
        JsonValueKind.Object => JsonKind.Object,
        JsonValueKind.Array => JsonKind.Array,
        JsonValueKind.String => JsonKind.String,
        JsonValueKind.Number => JsonKind.Number,
        JsonValueKind.True or JsonValueKind.False => JsonKind.Boolean,
        _ => JsonKind.Null,
    };

    public bool IsObject => _element.ValueKind == JsonValueKind.Object;

    /// <summary>The keys of an object, in document order.</summary>
    public IReadOnlyList<string> Keys =>
        IsObject ? Guard(() => _element.EnumerateObject().Select(p => p.Name).ToList()) : throw new JsonDataException("keys of a value that is not an object");

    public bool ContainsKey(string key) => IsObject && Guard(() => _element.TryGetProperty(key, out _));

    /// <summary>The item under a key of an object.</summary>
    public JsonData this[string key] =>
        IsObject && Guard(() => _element.TryGetProperty(key, out var v) ? v : (JsonElement?)null) is { } item
            ? new JsonData(item) : throw new JsonDataException($"no key \"{key}\"");

    public int Count => _element.ValueKind switch
    {
        JsonValueKind.Array => _element.GetArrayLength(),
        JsonValueKind.Object => Guard(() => _element.EnumerateObject().Count()),
        _ => throw new JsonDataException("count of a value that is neither an object nor an array"),
    };

    public JsonData this[int index] =>
        _element.ValueKind == JsonValueKind.Array && index >= 0 && index < _element.GetArrayLength()
            ? new JsonData(_element[index]) : throw new JsonDataException($"no item {index}");

    /// <summary>The text form: a string is itself, a number its decimal digits, true/false their names; null has none.</summary>
    public string ToText() => _element.ValueKind switch
    {
        JsonValueKind.String => Guard(() => _element.GetString()!),
        JsonValueKind.Number => _element.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => throw new JsonDataException("null has no text form"),
        _ => _element.GetRawText(),
    };

    /// <summary>The value as a 32-bit integer; fails for any other kind of value, fractions and out-of-range numbers included.</summary>
    public int ToInt32() =>
        _element.ValueKind == JsonValueKind.Number && _element.TryGetInt32(out var i)
            ? i : throw new JsonDataException($"{_element.GetRawText()} is not an integer within 32 bits");

    public override string ToString() => _element.GetRawText();

    /// <summary>
    /// Runs a read of the tree. Valid JSON can still hold text that is no valid UTF-16 (an escaped lone surrogate such
    /// as "\uDE00"), which the underlying reader reports with its own exception types when the text is taken out.
    /// </summary>
    static T Guard<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            throw new JsonDataException("the JSON text holds a value that cannot be read: " + e.Message, e);
        }
    }
}

/// <summary>JSON text that cannot be read as asked.</summary>
public sealed class JsonDataException(string message, Exception? inner = null) : Exception(message, inner);
