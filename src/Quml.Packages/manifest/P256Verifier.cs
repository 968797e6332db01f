using System.Numerics;

namespace Quml.Packages;

/// <summary>
/// ECDSA verification on P-256 over SHA-256 in managed code, for systems whose own cryptography has no elliptic
/// curves (Windows' key storage layer as Wine provides it refuses them): manifests are then still verified, never
/// taken on trust. Only public data goes in, so the arithmetic need not run in constant time.
/// </summary>
public static class P256Verifier
{
    static readonly BigInteger P = Hex("FFFFFFFF00000001000000000000000000000000FFFFFFFFFFFFFFFFFFFFFFFF");
    static readonly BigInteger N = Hex("FFFFFFFF00000000FFFFFFFFFFFFFFFFBCE6FAADA7179E84F3B9CAC2FC632551");
    static readonly BigInteger B = Hex("5AC635D8AA3A93E7B3EBBD55769886BC651D06B0CC53B0F63BCE3C3E27D2604B");
    static readonly BigInteger Gx = Hex("6B17D1F2E12C4247F8BCE6E563A440F277037D812DEB33A0F4A13945D898C296");
    static readonly BigInteger Gy = Hex("4FE342E2FE1A7F9B8EE7EB4A7C0F9E162BCE33576B315ECECBB6406837BF51F5");

    /// <summary>The SubjectPublicKeyInfo of a P-256 key up to its uncompressed point: id-ecPublicKey, prime256v1, bit string.</summary>
    static readonly byte[] s_spkiPrefix = Convert.FromHexString("3059301306072A8648CE3D020106082A8648CE3D030107034200");

    /// <summary>
    /// True when <paramref name="signature"/> (r‖s, 64 bytes) signs <paramref name="data"/> under the key given as
    /// SubjectPublicKeyInfo; false for anything else, a key that is not a P-256 point among them.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, ReadOnlySpan<byte> publicKey)
    {
        if (signature.Length != 64) return false;
        if (publicKey.Length != s_spkiPrefix.Length + 65 || !publicKey[..s_spkiPrefix.Length].SequenceEqual(s_spkiPrefix) || publicKey[s_spkiPrefix.Length] != 4)
            return false;
        var point = publicKey[(s_spkiPrefix.Length + 1)..];
        var qx = Unsigned(point[..32]);
        var qy = Unsigned(point[32..]);
        if (qx >= P || qy >= P || !OnCurve(qx, qy)) return false;
        var r = Unsigned(signature[..32]);
        var s = Unsigned(signature[32..]);
        if (r.IsZero || s.IsZero || r >= N || s >= N) return false;

        var e = Unsigned(System.Security.Cryptography.SHA256.HashData(data));
        var w = BigInteger.ModPow(s, N - 2, N);
        var u1 = e * w % N;
        var u2 = r * w % N;
        var sum = Add(Multiply(u1, (Gx, Gy, 1)), Multiply(u2, (qx, qy, 1)));
        if (sum.Z.IsZero) return false;
        var (x, _) = ToAffine(sum);
        return x % N == r;
    }

    static BigInteger Hex(string hex) => new(Convert.FromHexString(hex), isUnsigned: true, isBigEndian: true);

    static BigInteger Unsigned(ReadOnlySpan<byte> bytes) => new(bytes, isUnsigned: true, isBigEndian: true);

    static BigInteger Mod(BigInteger v)
    {
        v %= P;
        return v.Sign < 0 ? v + P : v;
    }

    static bool OnCurve(BigInteger x, BigInteger y) => Mod(y * y) == Mod(x * x * x - 3 * x + B);

    // Points in Jacobian coordinates (X/Z², Y/Z³); Z = 0 is the point at infinity.
    static (BigInteger X, BigInteger Y) ToAffine((BigInteger X, BigInteger Y, BigInteger Z) p)
    {
        var zInverse = BigInteger.ModPow(p.Z, P - 2, P);
        var z2 = Mod(zInverse * zInverse);
        return (Mod(p.X * z2), Mod(p.Y * z2 * zInverse));
    }

    static (BigInteger X, BigInteger Y, BigInteger Z) Double((BigInteger X, BigInteger Y, BigInteger Z) p)
    {
        if (p.Z.IsZero || p.Y.IsZero) return (0, 1, 0);
        var y2 = Mod(p.Y * p.Y);
        var s = Mod(4 * p.X * y2);
        var z2 = Mod(p.Z * p.Z);
        var m = Mod(3 * (p.X - z2) * (p.X + z2)); // a = -3
        var x = Mod(m * m - 2 * s);
        var y = Mod(m * (s - x) - 8 * y2 * y2);
        var z = Mod(2 * p.Y * p.Z);
        return (x, y, z);
    }

    static (BigInteger X, BigInteger Y, BigInteger Z) Add((BigInteger X, BigInteger Y, BigInteger Z) p, (BigInteger X, BigInteger Y, BigInteger Z) q)
    {
        if (p.Z.IsZero) return q;
        if (q.Z.IsZero) return p;
        var pz2 = Mod(p.Z * p.Z);
        var qz2 = Mod(q.Z * q.Z);
        var u1 = Mod(p.X * qz2);
        var u2 = Mod(q.X * pz2);
        var s1 = Mod(p.Y * qz2 * q.Z);
        var s2 = Mod(q.Y * pz2 * p.Z);
        if (u1 == u2) return s1 == s2 ? Double(p) : (0, 1, 0);
        var h = Mod(u2 - u1);
        var r = Mod(s2 - s1);
        var h2 = Mod(h * h);
        var h3 = Mod(h2 * h);
        var x = Mod(r * r - h3 - 2 * u1 * h2);
        var y = Mod(r * (u1 * h2 - x) - s1 * h3);
        var z = Mod(h * p.Z * q.Z);
        return (x, y, z);
    }

    static (BigInteger X, BigInteger Y, BigInteger Z) Multiply(BigInteger k, (BigInteger X, BigInteger Y, BigInteger Z) p)
    {
        (BigInteger X, BigInteger Y, BigInteger Z) result = (0, 1, 0);
        for (var bit = (int)k.GetBitLength() - 1; bit >= 0; bit--)
        {
            result = Double(result);
            if (!(k >> bit).IsEven) result = Add(result, p);
        }
        return result;
    }
}
