using System.Numerics;

namespace Quml.Engine;

/// <summary>Rotations for pointing things: cameras, lights and projectors look along their local +z.</summary>
public static class Orientation
{
    /// <summary>
    /// The rotation that turns +z towards <paramref name="forward"/> and keeps +y as near to <paramref name="up"/> as it
    /// can (+y by default); looking straight along <paramref name="up"/> keeps +z's turn about the x axis.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3? up = null)
    {
        if (forward.LengthSquared() < 1e-20f) return Quaternion.Identity;
        forward = Vector3.Normalize(forward);
        var u = up ?? Vector3.UnitY;
        var right = Vector3.Cross(u, forward);
        if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(MathF.Abs(forward.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, newUp.X, newUp.Y, newUp.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Turns <paramref name="transform"/> so that its +z points at <paramref name="target"/> (world space).</summary>
    public static void LookAt(Transform transform, Vector3 target, Vector3? up = null)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var world = LookRotation(target - transform.Position, up);
        transform.LocalRotation = transform.Parent is null ? world : Quaternion.Inverse(transform.Parent.Rotation) * world;
    }
}
