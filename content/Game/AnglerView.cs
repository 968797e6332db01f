using System.Numerics;

namespace Quml.Game;

/// <summary>
/// The angler's eye at the end of the dock, looking out over the lake: the camera the game scene renders with, and the
/// mapping between screen points and points on the water (the water is the plane y = 0, so a pointer's ray meets it
/// in one point or not at all).
/// </summary>
public sealed class AnglerView
{
    /// <summary>Eye height above the water (deck plus a standing angler).</summary>
    public const float EyeHeight = 2.2f;

    /// <summary>Vertical field of view, degrees.</summary>
    public const float FieldOfView = 55;

    /// <summary>How far the view looks down from the horizon, degrees.</summary>
    public const float Pitch = 11;

    /// <summary>The farthest point on the water a pointer can aim at.</summary>
    public const float MaxAim = 60;

    public AnglerView() => MoveTo(LakeShape.DockEnd, Vector2.Normalize(-LakeShape.DockStart));

    /// <summary>Puts the eye over <paramref name="stand"/> (x, z), looking along <paramref name="facing"/>; on land it stands on the ground.</summary>
    public void MoveTo(Vector2 stand, Vector2 facing)
    {
        facing = Vector2.Normalize(facing);
        var ground = MathF.Max(0, LakeShape.Height(stand.X, stand.Y));
        // On the dock the deck is the ground; on the bank the eye is as high above the earth as on the deck.
        Eye = new Vector3(stand.X, EyeHeight + (LakeShape.Inland(stand.X, stand.Y) > 0 ? 0 : ground), stand.Y);
        var pitch = Pitch * MathF.PI / 180;
        Forward = Vector3.Normalize(new Vector3(facing.X * MathF.Cos(pitch), -MathF.Sin(pitch), facing.Y * MathF.Cos(pitch)));
        // As the engine's cameras see it: +x to the right of the view, +y up.
        Right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Forward));
        Up = Vector3.Cross(Forward, Right);
        Facing = facing;
        RodOrigin = stand + facing * 0.6f;
    }

    /// <summary>
    /// The vertical field of view now, degrees: <see cref="FieldOfView"/> on a wide screen, more on a narrow one so
    /// the lake keeps its width (the reeds and the sand bar stay in view in portrait).
    /// </summary>
    public float Fov { get; set; } = FieldOfView;

    /// <summary>The least horizontal field of view, degrees, whatever the window's shape.</summary>
    public const float MinWidthFov = 68;

    /// <summary>The vertical field of view for a screen of that shape.</summary>
    public static float FovFor(float width, float height)
    {
        if (width <= 0 || height <= 0) return FieldOfView;
        var aspect = width / height;
        var needed = 2 * MathF.Atan(MathF.Tan(MinWidthFov * MathF.PI / 360) / aspect) * 180 / MathF.PI;
        return MathF.Min(102, MathF.Max(FieldOfView, needed));
    }

    public Vector3 Eye { get; private set; }

    public Vector3 Forward { get; private set; }

    public Vector3 Right { get; private set; }

    public Vector3 Up { get; private set; }

    /// <summary>The direction the angler faces on the water (x, z).</summary>
    public Vector2 Facing { get; private set; }

    /// <summary>Where the line leaves the rod, on the water's plane (x, z): the point casts are measured from.</summary>
    public Vector2 RodOrigin { get; private set; }

    /// <summary>The ray through a screen point (pixels from the lower left).</summary>
    public (Vector3 Origin, Vector3 Direction) Ray(Vector2 screen, float width, float height)
    {
        var tan = MathF.Tan(Fov * MathF.PI / 360);
        var ndcX = screen.X / width * 2 - 1;
        var ndcY = screen.Y / height * 2 - 1;
        var dir = Forward + Right * (ndcX * tan * width / height) + Up * (ndcY * tan);
        return (Eye, Vector3.Normalize(dir));
    }

    /// <summary>The point on the water (x, z) under a screen point, or null when the ray misses the water in reach.</summary>
    public Vector2? ScreenToWater(Vector2 screen, float width, float height)
    {
        var (origin, dir) = Ray(screen, width, height);
        if (dir.Y >= -1e-4f) return null;
        var t = -origin.Y / dir.Y;
        var hit = origin + dir * t;
        var p = new Vector2(hit.X, hit.Z);
        if (Vector2.Distance(p, new Vector2(Eye.X, Eye.Z)) > MaxAim) return null;
        return p;
    }

    /// <summary>The screen point (pixels from the lower left) of a world point, or null when it is behind the eye.</summary>
    public Vector2? WorldToScreen(Vector3 world, float width, float height)
    {
        var v = world - Eye;
        var depth = Vector3.Dot(v, Forward);
        if (depth <= 0.01f) return null;
        var tan = MathF.Tan(Fov * MathF.PI / 360);
        var x = Vector3.Dot(v, Right) / depth / (tan * width / height);
        var y = Vector3.Dot(v, Up) / depth / tan;
        return new Vector2((x + 1) / 2 * width, (y + 1) / 2 * height);
    }
}
