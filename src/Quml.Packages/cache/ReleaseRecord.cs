using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quml.Packages;

/// <summary>
/// What the cache remembers about the releases it has verified: the highest release and its version and build time
/// (an older release is refused after this), and the version active before it (whose files stay until the next update
/// completes). Written through a temporary file and a rename, so a killed process leaves the old record or the new one.
/// </summary>
public sealed record ReleaseRecord(
    [property: JsonPropertyName("release")] long Release,
    [property: JsonPropertyName("version")] string Version,
    [property: JsonPropertyName("buildTime")] long BuildTimeMs,
    [property: JsonPropertyName("previousVersion")] string PreviousVersion)
{
    public const string FileName = "release.json";

    /// <summary>The record in a package folder; null when there is none or it cannot be read (a lost record).</summary>
    public static ReleaseRecord? Read(string path)
    {
        try
        {
            var record = JsonSerializer.Deserialize<ReleaseRecord>(File.ReadAllBytes(path));
            return record is { Release: >= 0, Version: not null, PreviousVersion: not null } ? record : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    public void Write(string path) => BundleCache.WriteAtomic(path, JsonSerializer.SerializeToUtf8Bytes(this));
}
