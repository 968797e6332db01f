using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quml.Packages;

namespace Quml.Packer;

/// <summary>
/// The manifest signing key pair. The private key lives in a file outside the repository (by default in the user's
/// data folder) and is made on first use; the public key goes into the settings the app reads ("manifestPublicKey").
/// </summary>
public static class SigningKeys
{
    /// <summary>{user data}/Quml/packer/manifest-signing.pem</summary>
    public static string DefaultKeyFile()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Quml", "packer", "manifest-signing.pem");
    }

    /// <summary>Reads the key pair, or makes one (readable by the owner only) when the file does not exist.</summary>
    public static ECDsa LoadOrCreate(string keyFile, TextWriter log)
    {
        var key = ECDsa.Create();
        if (File.Exists(keyFile))
        {
            try
            {
                key.ImportFromPem(File.ReadAllText(keyFile));
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException or IOException or UnauthorizedAccessException)
            {
                key.Dispose();
                throw new PackerException($"the signing key {keyFile} cannot be read: {e.Message}");
            }
            if (key.KeySize != 256)
            {
                key.Dispose();
                throw new PackerException($"the signing key {keyFile} is not a P-256 key");
            }
            return key;
        }
        key.Dispose();
        key = ManifestSigner.CreateKey();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(keyFile))!);
        var pem = key.ExportPkcs8PrivateKeyPem();
        var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // The private key is readable by its owner only.
        if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(keyFile, create))
        using (var writer = new StreamWriter(stream))
            writer.Write(pem);
        log.WriteLine($"made a new development signing key: {keyFile}");
        return key;
    }

    /// <summary>
    /// Refuses to write a key over the single, different key the settings trust unless <paramref name="replace"/>:
    /// apps built with the new settings would refuse every manifest signed by the old key, the built-in copy of an app
    /// signed before included. A rotation lists both keys first (see the README).
    /// </summary>
    public static void CheckReplace(string settingsFile, ECDsa key, bool replace)
    {
        if (replace) return;
        var settings = Read(settingsFile);
        if (settings["manifestPublicKey"] is not { } node || node.GetValueKind() != JsonValueKind.String) return;
        var trusted = node.GetValue<string>().Split([',', ' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries);
        var publicKey = ManifestSigner.PublicKeyBase64(key);
        if (trusted.Length != 1 || trusted[0] == publicKey) return;
        string oldId;
        try
        {
            oldId = ManifestKeys.Parse(trusted[0]).Ids.FirstOrDefault() ?? "?";
        }
        catch (Exception e) when (e is ManifestSignatureException or FormatException or CryptographicException)
        {
            oldId = "(unreadable)";
        }
        throw new PackerException($"{settingsFile} trusts one key, {oldId}; writing key {ManifestKeys.KeyId(key)} would replace it, and apps with " +
            "these settings would refuse every manifest the old key signed. To rotate, list both keys first (\"manifestPublicKey\": \"OLD, NEW\"); " +
            "to replace the key anyway, pass --replace-key", 2);
    }

    static JsonObject Read(string settingsFile)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(settingsFile)) as JsonObject ?? throw new PackerException($"{settingsFile} is not a JSON object");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new PackerException($"the settings {settingsFile} cannot be read: {e.Message}");
        }
    }

    /// <summary>
    /// Writes the public key into the settings file's "manifestPublicKey", keeping every other value; true when it changed.
    /// A single key is replaced (after <see cref="CheckReplace"/>); a list of keys (a rotation) keeps its keys and gains this one.
    /// </summary>
    public static bool WritePublicKey(string settingsFile, ECDsa key)
    {
        JsonObject settings;
        try
        {
            settings = JsonNode.Parse(File.ReadAllText(settingsFile)) as JsonObject ?? throw new PackerException($"{settingsFile} is not a JSON object");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new PackerException($"the settings {settingsFile} cannot be read: {e.Message}");
        }
        var publicKey = ManifestSigner.PublicKeyBase64(key);
        var node = settings["manifestPublicKey"];
        if (node is JsonArray array)
        {
            // A list is a key rotation in progress: the new key joins it, and no trusted key is ever dropped here.
            if (array.Any(k => k?.GetValueKind() == JsonValueKind.String && k.GetValue<string>() == publicKey)) return false;
            array.Add(publicKey);
        }
        else
        {
            var current = node?.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : "";
            var trusted = current.Split([',', ' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (trusted.Contains(publicKey)) return false;
            settings["manifestPublicKey"] = trusted.Length > 1 ? current.TrimEnd() + ", " + publicKey : publicKey;
        }
        var temp = settingsFile + ".tmp";
        File.WriteAllText(temp, settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
        File.Move(temp, settingsFile, overwrite: true);
        return true;
    }
}
