using System.Numerics;

namespace Quml.Engine;

/// <summary>
/// The root of a piece of screen UI: the UI elements on this object and under it are drawn over the cameras' images,
/// parents before children, canvases in order of <see cref="SortingOrder"/>. Rectangles are in screen pixels with the
/// origin at the lower left; put the canvas on an object made with a rectangle transform.
/// </summary>
/// <remarks>
/// A canvas with a <see cref="ReferenceResolution"/> is laid out for that screen size and scaled to the real one:
/// every font size and every offset of the rectangle transforms under it is multiplied by <see cref="ScaleFactor"/>,
/// while anchors stay shares of the parent. Without a reference (the default) one unit is one screen pixel.
/// </remarks>
public sealed class Canvas : Component
{
    /// <summary>The screen size most UI is laid out for, used by <see cref="ScaleWithScreen"/> when given none.</summary>
    public static readonly Vector2 StandardReference = new(1280, 720);

    float _match = 0.5f;

    public int SortingOrder { get; set; }

    /// <summary>The screen size the canvas is laid out for; zero (the default) leaves its units screen pixels.</summary>
    public Vector2 ReferenceResolution { get; set; }

    /// <summary>
    /// Which side of the screen the scale follows when its shape differs from the reference: 0 the width, 1 the
    /// height, between them a blend (geometric, so a screen twice as wide and half as high keeps the scale at 0.5).
    /// </summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsNaN(value) ? 0.5f : Math.Clamp(value, 0, 1);
    }

    /// <summary>The scale on the current screen.</summary>
    public float ScaleFactor
    {
        get
        {
            var device = GraphicsDevice.Current;
            return ScaleFor(device.ScreenWidth, device.ScreenHeight);
        }
    }

    /// <summary>Lays the canvas out for a reference screen (1280 x 720 unless given) and scales it with the real one.</summary>
    public Canvas ScaleWithScreen(float referenceWidth = 0, float referenceHeight = 0, float matchWidthOrHeight = 0.5f)
    {
        ReferenceResolution = referenceWidth > 0 && referenceHeight > 0 ? new Vector2(referenceWidth, referenceHeight) : StandardReference;
        MatchWidthOrHeight = matchWidthOrHeight;
        return this;
    }

    /// <summary>
    /// The scale on a screen of the given size. A screen turned the other way from the reference (portrait against a
    /// landscape reference) scales by its smaller side against the reference's smaller side, whatever the match, so
    /// that a caption laid out for the wide screen still fits across the narrow one.
    /// </summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        var (rw, rh) = (ReferenceResolution.X, ReferenceResolution.Y);
        if (!(rw > 0 && rh > 0) || !(screenWidth > 0 && screenHeight > 0)) return 1;
        if (screenHeight > screenWidth != rh > rw)
            return Math.Min(screenWidth, screenHeight) / Math.Min(rw, rh);
        var byWidth = MathF.Log(screenWidth / rw);
        var byHeight = MathF.Log(screenHeight / rh);
        return MathF.Exp(byWidth + (byHeight - byWidth) * _match);
    }

    /// <summary>
    /// The scale that applies to a transform: that of the nearest canvas on it or above it, or 1 outside any canvas.
    /// </summary>
    public static float ScaleAt(Transform? transform, float screenWidth, float screenHeight)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas) return canvas.ScaleFor(screenWidth, screenHeight);
        }
        return 1;
    }
}
