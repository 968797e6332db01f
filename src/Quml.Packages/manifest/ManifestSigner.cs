using System.Security.Cryptography;

namespace Quml.Packages;

/// <summary>
/// Signs and verifies manifests with ECDSA on P-256 over SHA-256. Signatures are the fixed 64-byte r‖s form; public keys
/// travel as SubjectPublicKeyInfo (base64 in the settings), private keys as PKCS#8 PEM in a file the packer keeps
/// outside the repository.
/// </summary>
public static class ManifestSigner
{
    public static byte[] Sign(ReadOnlySpan<byte> data, ECDsa key) =>
        key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>True when the signature matches; false for a wrong key, a wrong signature or a public key that cannot be read.</summary>
    public static bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, ReadOnlySpan<byte> publicKey)
    {
        if (publicKey.IsEmpty || signature.Length != 64) return false;
        if (!s_systemHasCurves.Value) return P256Verifier.Verify(data, signature, publicKey);
        using var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(publicKey, out var read);
            if (read != publicKey.Length || key.KeySize != 256) return false;
        }
        catch (CryptographicException)
        {
            return false;
        }
        return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>
    /// Whether the system's cryptography offers P-256 at all (Wine's Windows key storage does not); without it the
    /// managed verifier checks the signatures instead.
    /// </summary>
    static readonly Lazy<bool> s_systemHasCurves = new(() =>
    {
        try
        {
            using var probe = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
        catch (PlatformNotSupportedException)
        {
            return false;
        }
    });

    /// <summary>A new P-256 key pair.</summary>
    public static ECDsa CreateKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The public half as base64 SubjectPublicKeyInfo, the form the manifestPublicKey setting holds.</summary>
    public static string PublicKeyBase64(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>Reads the manifestPublicKey setting; fails with a clear message when it is empty or not base64.</summary>
    public static byte[] ParsePublicKey(string base64)
    {
        if (string.IsNullOrWhiteSpace(base64))
            throw new ManifestSignatureException("the manifest public key is not set (setting manifestPublicKey); manifests cannot be verified");
        try
        {
            return Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            throw new ManifestSignatureException("the manifest public key (setting manifestPublicKey) is not base64");
        }
    }
}
