using System.Numerics;

namespace Quml.Game;

/// <summary>Rotations that turn an object's local +z (its front, a camera's view) towards a direction.</summary>
public static class Look
{
    /// <summary>The rotation whose +z is <paramref name="forward"/> and whose +y leans towards <paramref name="up"/> (world +y by default).</summary>
    public static Quaternion Towards(Vector3 forward, Vector3? up = null)
    {
        forward = Vector3.Normalize(forward);
        var hint = up ?? Vector3.UnitY;
        if (MathF.Abs(Vector3.Dot(forward, Vector3.Normalize(hint))) > 0.999f) hint = Vector3.UnitZ;
        // The engine's +x is to the right of +z with +y up: right = up × forward in this vector library's terms.
        var right = Vector3.Normalize(Vector3.Cross(hint, forward));
        var u = Vector3.Cross(forward, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, u.X, u.Y, u.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
