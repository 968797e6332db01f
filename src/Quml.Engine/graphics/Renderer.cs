using System.Numerics;

namespace Quml.Engine;

/// <summary>Something a camera draws: a quad on its object's local x-y plane, centred on the object.</summary>
public abstract class Renderer : Component
{
    /// <summary>Lower orders are drawn first; equal orders in creation order.</summary>
    public int SortingOrder { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Width and height in local units.</summary>
    public abstract Vector2 LocalSize { get; }

    /// <summary>Draws this renderer for <paramref name="camera"/> into the device's current target.</summary>
    internal abstract void Draw(Camera camera, GraphicsDevice device);

    /// <summary>The quad's corners in target pixels: lower-left, lower-right, upper-right, upper-left.</summary>
    internal (Vector2, Vector2, Vector2, Vector2) Corners(Camera camera, out Matrix4 objectToWorld)
    {
        objectToWorld = Transform.LocalToWorldMatrix;
        var half = LocalSize / 2;
        var m = objectToWorld;
        Vector2 P(float x, float y) => camera.WorldToScreenPoint(m.MultiplyPoint3x4(new Vector3(x, y, 0)));
        return (P(-half.X, -half.Y), P(half.X, -half.Y), P(half.X, half.Y), P(-half.X, half.Y));
    }
}
