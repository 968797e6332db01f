using System.Globalization;
using System.Text.Json;

namespace Quml.Engine;

/// <summary>
/// The build settings shared by the app and the tools: keys, the white-list token, the statistics endpoint,
/// the manifest signing public key and the persistent data folder override. Read from settings/build.json,
/// each key overridable by an environment variable QUML_ + the key in upper snake case.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "build.json";

    static BuildSettings? s_current;

    /// <summary>The 10-byte bundle key secret (20 hex digits in the file).</summary>
    public required byte[] BundleKeySecret { get; init; }
    /// <summary>The 6-character manifest key.</summary>
    public required string ManifestKey { get; init; }
    /// <summary>The 10-character alphanumeric white-list token.</summary>
    public required string WhiteListToken { get; init; }
    /// <summary>Scheme and host of the statistics server, without a trailing slash.</summary>
    public required string StatisticsEndpoint { get; init; }
    /// <summary>
    /// Base64 of the manifest signing public key (SubjectPublicKeyInfo), or several such keys separated by commas (or a
    /// JSON array of them) while a team moves from one signing key to the next; empty until the packer fills it.
    /// </summary>
    public required string ManifestPublicKey { get; init; }
    /// <summary>Persistent data folder override; empty means the per-user default.</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>
    /// The settings of this process: loaded on first use from the file named by QUML_SETTINGS, else
    /// settings/build.json beside the executable, else the nearest settings/build.json above it.
    /// </summary>
    public static BuildSettings Current
    {
        get => s_current ??= Load(FindFile(), Environment.GetEnvironmentVariable);
        set => s_current = value;
    }

    public static string FindFile()
    {
        var fromEnv = Environment.GetEnvironmentVariable("QUML_SETTINGS");
        if (!string.IsNullOrEmpty(fromEnv)) return fromEnv;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "settings", FileName);
            if (File.Exists(candidate)) return candidate;
        }
        throw new SettingsException($"settings/{FileName} was not found beside the executable or above it; set QUML_SETTINGS to its path");
    }

    /// <summary>Reads a settings file; <paramref name="environment"/> supplies overrides (pass a lookup that returns null for none).</summary>
    public static BuildSettings Load(string path, Func<string, string?> environment)
    {
        Dictionary<string, string> values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"{path}: the settings must be a JSON object");
            values = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new SettingsException($"{path}: {e.Message}", e);
        }

        string Get(string key)
        {
            var env = environment("QUML_" + UpperSnake(key));
            if (env is not null) return env;
            if (values.TryGetValue(key, out var v)) return v;
            throw new SettingsException($"setting '{key}' is missing from {path}");
        }

        return new BuildSettings
        {
            BundleKeySecret = ParseHex("bundleKeySecret", Get("bundleKeySecret"), 10),
            ManifestKey = Check("manifestKey", Get("manifestKey"), v => v.Length == 6 && v.All(char.IsAscii) && !v.Any(char.IsControl), "6 ASCII characters"),
            WhiteListToken = Check("whiteListToken", Get("whiteListToken"), v => v.Length == 10 && v.All(char.IsAsciiLetterOrDigit), "10 alphanumeric characters"),
            StatisticsEndpoint = Check("statisticsEndpoint", Get("statisticsEndpoint"), IsEndpoint, "a scheme and host without a trailing slash, such as http://127.0.0.1:5080"),
            ManifestPublicKey = Check("manifestPublicKey", Get("manifestPublicKey"), IsBase64List, "base64 text, a list of base64 texts, or empty"),
            PersistentDataPath = Get("persistentDataPath"),
        };
    }

    static string Check(string key, string value, Func<string, bool> valid, string expected) =>
        valid(value) ? value : throw new SettingsException($"setting '{key}' must be {expected}");

    static byte[] ParseHex(string key, string value, int bytes)
    {
        if (value.Length != bytes * 2 || !value.All(char.IsAsciiHexDigit))
            throw new SettingsException($"setting '{key}' must be {bytes} bytes written as {bytes * 2} hex digits");
        return Convert.FromHexString(value);
    }

    static bool IsEndpoint(string value) =>
        !value.EndsWith('/') && Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == "http" || uri.Scheme == "https") && uri.AbsolutePath == "/";

    /// <summary>One base64 key, several separated by commas or white space, or a JSON array of them.</summary>
    static bool IsBase64List(string value)
    {
        var text = value.Trim();
        if (text.StartsWith('[') && text.EndsWith(']')) text = text[1..^1];
        return text.Split([',', ' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries)
            .Select(item => item.Trim('"'))
            .All(item => item.Length > 0 && IsBase64(item));
    }

    static bool IsBase64(string value)
    {
        if (value.Length == 0) return true;
        var buffer = new byte[value.Length];
        return Convert.TryFromBase64String(value, buffer, out _);
    }

    internal static string UpperSnake(string key)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in key)
        {
            if (char.IsUpper(c) && sb.Length > 0) sb.Append('_');
            sb.Append(char.ToUpper(c, CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}

/// <summary>A build setting is missing or malformed; the message names the key.</summary>
public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner);
