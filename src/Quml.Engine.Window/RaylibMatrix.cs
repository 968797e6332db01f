using System.Numerics;

namespace Quml.Engine;

/// <summary>The engine's matrices in the window library's form.</summary>
public static class RaylibMatrix
{
    /// <summary>
    /// The library's matrix row r, column c travels as <c>Matrix4x4.M(r+1)(c+1)</c> and reaches GLSL as the same
    /// mathematical matrix, so the engine's rows go over one for one.
    /// </summary>
    public static Matrix4x4 From(in Matrix4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);
}
