using System.Numerics;

namespace Quml.Engine;

/// <summary>
/// An orthographic camera looking along +z at the world's x-y plane: it draws every enabled renderer into its target
/// (the screen, or <see cref="TargetTexture"/>), then hands its image to the screen effects on its object. Cameras
/// render in order of <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the height of the view, in world units.</summary>
    public float OrthographicSize { get; set; } = 5;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1);

    public float Depth { get; set; }

    /// <summary>Where the camera draws; null for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public int PixelWidth => TargetTexture.Exists() ? TargetTexture.Width : GraphicsDevice.Current.ScreenWidth;

    public int PixelHeight => TargetTexture.Exists() ? TargetTexture.Height : GraphicsDevice.Current.ScreenHeight;

    /// <summary>World units per pixel-height unit: pixels per world unit at the current target size.</summary>
    public float PixelsPerUnit => PixelHeight / (2 * OrthographicSize);

    /// <summary>The first enabled camera in depth order, or null.</summary>
    public static Camera? Main => GameEngine.Current.Lifecycle.ComponentsOf<Camera>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).FirstOrDefault();

    /// <summary>Maps a world point to target pixels, origin at the lower left.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var centre = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector2((world.X - centre.X) * ppu + PixelWidth / 2f, (world.Y - centre.Y) * ppu + PixelHeight / 2f);
    }

    /// <summary>Maps target pixels (origin at the lower left) to the world point on the plane z = 0.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var centre = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3((screen.X - PixelWidth / 2f) / ppu + centre.X, (screen.Y - PixelHeight / 2f) / ppu + centre.Y, 0);
    }
}
