using System.Numerics;

namespace Quml.Engine;

/// <summary>
/// A camera at its object's position, looking along its local +z with +y up and +x to the right of the image. An
/// orthographic camera (the default) sees a box <see cref="OrthographicSize"/> high; a perspective one sees
/// <see cref="FieldOfView"/> degrees from top to bottom, with the aspect of its target. It draws every enabled
/// renderer into its target (the screen, or <see cref="TargetTexture"/>): meshes with a depth buffer, opaque ones
/// front to back and transparent ones back to front, then the flat renderers; then it hands its image to the screen
/// effects on its object. Cameras render in order of <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the height of the view, in world units.</summary>
    public float OrthographicSize { get; set; } = 5;

    public CameraProjection Projection { get; set; } = CameraProjection.Orthographic;

    /// <summary>The vertical field of view of a perspective camera, in degrees.</summary>
    public float FieldOfView { get; set; } = 60;

    /// <summary>Distance to the nearest thing the camera sees.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Distance to the farthest thing the camera sees.</summary>
    public float FarClipPlane { get; set; } = 1000;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1);

    /// <summary>The sky straight overhead, for <see cref="CameraClearFlags.Sky"/>.</summary>
    public Color SkyColor { get; set; } = new(0.25f, 0.45f, 0.8f, 1);

    /// <summary>The sky at the horizon.</summary>
    public Color HorizonColor { get; set; } = new(0.75f, 0.85f, 0.95f, 1);

    /// <summary>Below the horizon.</summary>
    public Color GroundColor { get; set; } = new(0.35f, 0.33f, 0.3f, 1);

    public float Depth { get; set; }

    /// <summary>Where the camera draws; null for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public int PixelWidth => TargetTexture.Exists() ? TargetTexture.Width : GraphicsDevice.Current.ScreenWidth;

    public int PixelHeight => TargetTexture.Exists() ? TargetTexture.Height : GraphicsDevice.Current.ScreenHeight;

    /// <summary>Width over height of the target.</summary>
    public float Aspect => PixelHeight <= 0 ? 1 : PixelWidth / (float)PixelHeight;

    /// <summary>World units per pixel-height unit: pixels per world unit at the current target size.</summary>
    public float PixelsPerUnit => PixelHeight / (2 * OrthographicSize);

    /// <summary>Maps world points to the camera's space (x right, y up, z forward); scale does not apply.</summary>
    public Matrix4 WorldToCameraMatrix => Matrix4.TRS(Transform.Position, Transform.Rotation, Vector3.One).Inverse;

    /// <summary>
    /// Maps camera space to clip space: x and y from −1 to 1 across the image (after the division by w), z from −1 at
    /// the near plane to 1 at the far plane. A perspective camera's w is the distance along its forward axis.
    /// </summary>
    public Matrix4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane;
            if (Projection == CameraProjection.Perspective)
            {
                var d = 1 / MathF.Tan(FieldOfView * MathF.PI / 360);
                return new Matrix4 { m00 = d / Aspect, m11 = d, m22 = (f + n) / (f - n), m23 = -2 * f * n / (f - n), m32 = 1 };
            }
            var size = OrthographicSize;
            return new Matrix4 { m00 = 1 / (size * Aspect), m11 = 1 / size, m22 = 2 / (f - n), m23 = -(f + n) / (f - n), m33 = 1 };
        }
    }

    /// <summary>The first enabled camera in depth order, or null.</summary>
    public static Camera? Main => GameEngine.Current.Lifecycle.ComponentsOf<Camera>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).FirstOrDefault();

    /// <summary>Maps a world point to target pixels, origin at the lower left.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        if (Projection == CameraProjection.Orthographic)
        {
            var local = WorldToCameraMatrix.MultiplyPoint3x4(world);
            var ppu = PixelsPerUnit;
            return new Vector2(local.X * ppu + PixelWidth / 2f, local.Y * ppu + PixelHeight / 2f);
        }
        var clip = ProjectionMatrix * (WorldToCameraMatrix * new Vector4(world, 1));
        var w = clip.W == 0 ? 1e-6f : clip.W;
        return new Vector2((clip.X / w + 1) / 2 * PixelWidth, (clip.Y / w + 1) / 2 * PixelHeight);
    }

    /// <summary>
    /// Maps target pixels (origin at the lower left) to a world point: for an orthographic camera the point on the
    /// plane z = 0, for a perspective one the point on the near plane.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        if (Projection == CameraProjection.Perspective) return ScreenPointToRay(screen).GetPoint(NearClipPlane);
        var centre = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3((screen.X - PixelWidth / 2f) / ppu + centre.X, (screen.Y - PixelHeight / 2f) / ppu + centre.Y, 0);
    }

    /// <summary>The ray through a target pixel (origin at the lower left) into the scene, for picking.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var nx = screen.X / PixelWidth * 2 - 1;
        var ny = screen.Y / PixelHeight * 2 - 1;
        var rotation = Transform.Rotation;
        if (Projection == CameraProjection.Perspective)
        {
            var tan = MathF.Tan(FieldOfView * MathF.PI / 360);
            var direction = Vector3.Transform(new Vector3(nx * tan * Aspect, ny * tan, 1), rotation);
            return new Ray(Transform.Position, direction);
        }
        var size = OrthographicSize;
        var origin = Transform.Position + Vector3.Transform(new Vector3(nx * size * Aspect, ny * size, 0), rotation);
        return new Ray(origin, Vector3.Transform(Vector3.UnitZ, rotation));
    }
}
