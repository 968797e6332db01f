using System.Numerics;

namespace Quml.Engine;

/// <summary>
/// A 4 × 4 matrix for column vectors: <c>mRC</c> is row R, column C, a point p maps to M · p, and translation sits in
/// the last column (m03, m13, m23). Products compose right to left: (A · B) · p = A · (B · p).
/// </summary>
public struct Matrix4 : IEquatable<Matrix4>
{
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public static Matrix4 Identity => new() { m00 = 1, m11 = 1, m22 = 1, m33 = 1 };

    public static Matrix4 Zero => default;

    public float this[int row, int column]
    {
        readonly get => (row, column) switch
        {
            (0, 0) => m00, (0, 1) => m01, (0, 2) => m02, (0, 3) => m03,
            (1, 0) => m10, (1, 1) => m11, (1, 2) => m12, (1, 3) => m13,
            (2, 0) => m20, (2, 1) => m21, (2, 2) => m22, (2, 3) => m23,
            (3, 0) => m30, (3, 1) => m31, (3, 2) => m32, (3, 3) => m33,
            _ => throw new IndexOutOfRangeException("row and column run from 0 to 3"),
        };
        set
        {
            switch (row * 4 + column)
            {
                case 0: m00 = value; break; case 1: m01 = value; break; case 2: m02 = value; break; case 3: m03 = value; break;
                case 4: m10 = value; break; case 5: m11 = value; break; case 6: m12 = value; break; case 7: m13 = value; break;
                case 8: m20 = value; break; case 9: m21 = value; break; case 10: m22 = value; break; case 11: m23 = value; break;
                case 12: m30 = value; break; case 13: m31 = value; break; case 14: m32 = value; break; case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("row and column run from 0 to 3");
            }
        }
    }

    public static Matrix4 operator *(Matrix4 a, Matrix4 b)
    {
        var r = new Matrix4();
        for (var i = 0; i < 4; i++)
            for (var j = 0; j < 4; j++)
                r[i, j] = a[i, 0] * b[0, j] + a[i, 1] * b[1, j] + a[i, 2] * b[2, j] + a[i, 3] * b[3, j];
        return r;
    }

    public static Vector4 operator *(Matrix4 m, Vector4 v) => new(
        m.m00 * v.X + m.m01 * v.Y + m.m02 * v.Z + m.m03 * v.W,
        m.m10 * v.X + m.m11 * v.Y + m.m12 * v.Z + m.m13 * v.W,
        m.m20 * v.X + m.m21 * v.Y + m.m22 * v.Z + m.m23 * v.W,
        m.m30 * v.X + m.m31 * v.Y + m.m32 * v.Z + m.m33 * v.W);

    /// <summary>Maps a point with the full projective transform (divides by w).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        var r = this * new Vector4(p, 1);
        return new Vector3(r.X, r.Y, r.Z) / r.W;
    }

    /// <summary>Maps a point with an affine transform (ignores the last row).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.X + m01 * p.Y + m02 * p.Z + m03,
        m10 * p.X + m11 * p.Y + m12 * p.Z + m13,
        m20 * p.X + m21 * p.Y + m22 * p.Z + m23);

    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.X + m01 * v.Y + m02 * v.Z,
        m10 * v.X + m11 * v.Y + m12 * v.Z,
        m20 * v.X + m21 * v.Y + m22 * v.Z);

    /// <summary>Translation, then rotation, then scale applied to a point: T · R · S.</summary>
    public static Matrix4 TRS(Vector3 position, Quaternion rotation, Vector3 scale) =>
        FromNumerics(System.Numerics.Matrix4x4.CreateScale(scale) * System.Numerics.Matrix4x4.CreateFromQuaternion(rotation) * System.Numerics.Matrix4x4.CreateTranslation(position));

    public static Matrix4 Translate(Vector3 v) => TRS(v, Quaternion.Identity, Vector3.One);

    public static Matrix4 Scale(Vector3 v) => TRS(Vector3.Zero, Quaternion.Identity, v);

    public static Matrix4 Rotate(Quaternion q) => TRS(Vector3.Zero, q, Vector3.One);

    public readonly Matrix4 Inverse => System.Numerics.Matrix4x4.Invert(ToNumerics(), out var inv) ? FromNumerics(inv) : Zero;

    public readonly Matrix4 Transpose => new()
    {
        m00 = m00, m01 = m10, m02 = m20, m03 = m30,
        m10 = m01, m11 = m11, m12 = m21, m13 = m31,
        m20 = m02, m21 = m12, m22 = m22, m23 = m32,
        m30 = m03, m31 = m13, m32 = m23, m33 = m33,
    };

    /// <summary>The 16 values row by row.</summary>
    public readonly float[] ToRowMajorArray() => [m00, m01, m02, m03, m10, m11, m12, m13, m20, m21, m22, m23, m30, m31, m32, m33];

    /// <summary>The 16 values column by column, as GLSL's mat4 uniforms take them.</summary>
    public readonly float[] ToColumnMajorArray() => Transpose.ToRowMajorArray();

    // System.Numerics uses row vectors (p · M), which is the transpose of this type's convention.
    internal static Matrix4 FromNumerics(System.Numerics.Matrix4x4 n) => new()
    {
        m00 = n.M11, m01 = n.M21, m02 = n.M31, m03 = n.M41,
        m10 = n.M12, m11 = n.M22, m12 = n.M32, m13 = n.M42,
        m20 = n.M13, m21 = n.M23, m22 = n.M33, m23 = n.M43,
        m30 = n.M14, m31 = n.M24, m32 = n.M34, m33 = n.M44,
    };

    internal readonly System.Numerics.Matrix4x4 ToNumerics() => new(
        m00, m10, m20, m30,
        m01, m11, m21, m31,
        m02, m12, m22, m32,
        m03, m13, m23, m33);

    public readonly bool Equals(Matrix4 other) => ToNumerics().Equals(other.ToNumerics());

    public override readonly bool Equals(object? obj) => obj is Matrix4 m && Equals(m);

    public override readonly int GetHashCode() => ToNumerics().GetHashCode();

    public static bool operator ==(Matrix4 a, Matrix4 b) => a.Equals(b);

    public static bool operator !=(Matrix4 a, Matrix4 b) => !a.Equals(b);

    public override readonly string ToString() =>
        $"[{m00:F4} {m01:F4} {m02:F4} {m03:F4}; {m10:F4} {m11:F4} {m12:F4} {m13:F4}; {m20:F4} {m21:F4} {m22:F4} {m23:F4}; {m30:F4} {m31:F4} {m32:F4} {m33:F4}]";
}
