/*
 * Holds P256Verifier to the answers of the system's ECDSA. Signatures come from
 * ManifestSigner.Sign as 64 bytes, r in the first 32 and s in the last 32, and public keys are
 * SubjectPublicKeyInfo bytes. One test signs random messages with new keys and expects acceptance;
 * the other spoils one input at a time and expects both verifiers to refuse.
 */
using System.Security.Cryptography;
using Quml.Packages;

namespace Quml.Packages.Tests;

/// <summary>The managed P-256 verifier agrees with the system's ECDSA on good signatures and on every kind of bad one.</summary>
public class P256VerifierTests
{
    /// <summary>
    /// The caller owns the key and disposes it; the exported bytes stay usable afterwards.
    /// </summary>
    static (ECDsa Key, byte[] PublicKey) NewKey()
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key, key.ExportSubjectPublicKeyInfo());
    }

    [Fact]
    public void AcceptsWhatTheSystemSignsForManyKeysAndMessages()
    {
        var random = new Random(24);
        for (var i = 0; i < 20; i++)
        {
            var (key, publicKey) = NewKey();
            using (key)
            {
                // The upper bound is exclusive, so lengths run from 0 to 299 and an empty message
                // is allowed.
                var data = new byte[random.Next(0, 300)];
                random.NextBytes(data);
                var signature = ManifestSigner.Sign(data, key);
                Assert.True(P256Verifier.Verify(data, signature, publicKey), $"message {i} of {data.Length} bytes");
            }
        }
    }

    public static TheoryData<string> Tampering => ["data", "r", "s", "r zero", "s equal to the order", "other key", "key off the curve", "key of another curve", "short signature"];

    [Theory]
    [MemberData(nameof(Tampering))]
    public void RefusesWhatTheSystemRefuses(string change)
    {
        var (key, publicKey) = NewKey();
        using var _ = key;
        var data = "HotUpdate 1.0.0 manifest"u8.ToArray();
        var signature = ManifestSigner.Sign(data, key);
        // The order of the P-256 group. A valid r or s lies between 1 and this number less one, so
        // zero and the order itself are the nearest values outside.
        var n = Convert.FromHexString("FFFFFFFF00000000FFFFFFFFFFFFFFFFBCE6FAADA7179E84F3B9CAC2FC632551");
        switch (change)
        {
            case "data": data[3] ^= 1; break;
            case "r": signature[5] ^= 0x40; break;
            // Byte 40 is byte 8 of s, as s starts at 32.
            case "s": signature[40] ^= 0x01; break;
            case "r zero": Array.Clear(signature, 0, 32); break;
            case "s equal to the order": n.CopyTo(signature, 32); break;
            case "other key":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256)) publicKey = other.ExportSubjectPublicKeyInfo();
                break;
            // The key ends with the y coordinate; changing its last bit leaves x with a y that
            // does not satisfy the curve equation.
            case "key off the curve": publicKey[^1] ^= 1; break;
            case "key of another curve":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP384)) publicKey = other.ExportSubjectPublicKeyInfo();
                break;
            case "short signature": signature = signature[..63]; break;
        }
        Assert.False(P256Verifier.Verify(data, signature, publicKey));
        Assert.False(ManifestSigner.Verify(data, signature, publicKey));
    }
}
