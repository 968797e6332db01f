using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quml.Packages;

/// <summary>
/// What the cache remembers about the releases it has verified: the highest release and its version and build time
/// (an older release is refused after this), and the version active before it (whose files stay until the next update
/// completes), and the release whose freeze warning has been given (so a frozen host is reported once per release, not
/// on every launch). Written through a temporary file and a rename, so a killed process leaves the old record or the new one.
/// </summary>
public sealed record ReleaseRecord(
    [property: JsonPropertyName("release")] long Release,
    [property: JsonPropertyName("version")] string Version,
    [property: JsonPropertyName("buildTime")] long BuildTimeMs,
    [property: JsonPropertyName("previousVersion")] string PreviousVersion,
    [property: JsonPropertyName("freezeReported")] long FreezeReported = 0)
{
    public const string FileName = "release.json";

    /// <summary>The record in a package folder; null when there is none or it cannot be read (a lost record).</summary>
    public static ReleaseRecord? Read(string path) => Read(path, out _);

    /// <summary>
    /// The record in a package folder, or null; <paramref name="damage"/> says why a file that is there was not
    /// usable (unreadable, not JSON, values out of range), and is null when the record is fine or simply absent.
    /// </summary>
    public static ReleaseRecord? Read(string path, out string? damage)
    {
        damage = null;
        byte[] data;
        try
        {
            if (!File.Exists(path)) return null;
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            damage = e.Message;
            return null;
        }
        try
        {
            var record = JsonSerializer.Deserialize(data, ReleaseRecordJson.Default.ReleaseRecord);
            if (record is { Release: >= 0, Version: not null, PreviousVersion: not null, FreezeReported: >= 0 }) return record;
            damage = "its values are missing or out of range";
        }
        catch (JsonException e)
        {
            damage = e.Message;
        }
        return null;
    }

    public void Write(string path) => BundleCache.WriteAtomic(path, JsonSerializer.SerializeToUtf8Bytes(this, ReleaseRecordJson.Default.ReleaseRecord));
}

/// <summary>
/// The record's JSON, made at build time: every launch reads the record, and the serializer's run-time reflection cost
/// 10-20 ms of the first read on the way to the game.
/// </summary>
[JsonSerializable(typeof(ReleaseRecord))]
internal sealed partial class ReleaseRecordJson : JsonSerializerContext;
