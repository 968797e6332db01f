using System.Security.Cryptography;

namespace Quml.Packages;

/// <summary>
/// The public keys an app trusts for manifests, each known by its key id: the first 8 bytes of the SHA-256 of its
/// SubjectPublicKeyInfo, as 16 hex digits. A manifest names the id of the key that signed it, so a team can ship an app
/// that trusts an old and a new key, move the signing to the new one, and retire the old one in a later app.
/// </summary>
public sealed class ManifestKeys
{
    readonly List<(string Id, byte[] Key)> _keys = [];

    public ManifestKeys(IEnumerable<byte[]> publicKeys)
    {
        foreach (var key in publicKeys)
            if (key.Length > 0 && _keys.All(k => !k.Key.AsSpan().SequenceEqual(key))) _keys.Add((KeyId(key), key));
    }

    public int Count => _keys.Count;

    public IEnumerable<string> Ids => _keys.Select(k => k.Id);

    /// <summary>The key id of a public key (SubjectPublicKeyInfo bytes).</summary>
    public static string KeyId(ReadOnlySpan<byte> publicKey) => Convert.ToHexStringLower(SHA256.HashData(publicKey).AsSpan(0, 8));

    /// <summary>The key id of a signing key's public half.</summary>
    public static string KeyId(ECDsa key) => KeyId(key.ExportSubjectPublicKeyInfo());

    /// <summary>
    /// Reads the manifestPublicKey setting or parameter: one base64 key, or several separated by commas or white space,
    /// or a JSON array of them. Fails with a clear message when none is given or one is not base64.
    /// </summary>
    public static ManifestKeys Parse(string text)
    {
        var items = text.Trim().TrimStart('[').TrimEnd(']')
            .Split([',', ' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(s => s.Trim('"'))
            .Where(s => s.Length > 0)
            .ToList();
        if (items.Count == 0) ManifestSigner.ParsePublicKey("");
        return new ManifestKeys(items.Select(ManifestSigner.ParsePublicKey));
    }

    /// <summary>
    /// True when the signature verifies with the key named by <paramref name="keyId"/>; a manifest that names no key (the
    /// first format) is tried with every key. A key id that is not in the list fails with the reason.
    /// </summary>
    public bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, string keyId, out string reason)
    {
        reason = "";
        if (keyId.Length == 0)
        {
            foreach (var (_, key) in _keys)
                if (ManifestSigner.Verify(data, signature, key)) return true;
            reason = _keys.Count == 0 ? "no manifest public key is set" : "the signature does not match the manifest public key";
            return false;
        }
        foreach (var (id, key) in _keys)
        {
            if (id != keyId) continue;
            if (ManifestSigner.Verify(data, signature, key)) return true;
            reason = $"the signature does not match key {keyId}";
            return false;
        }
        reason = $"its signature is by key {keyId}, which is not among the manifest public keys ({(_keys.Count == 0 ? "none" : string.Join(", ", Ids))})";
        return false;
    }
}
