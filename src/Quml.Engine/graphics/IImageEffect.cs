namespace Quml.Engine;

/// <summary>
/// A screen effect: a component on a camera's object that the engine calls once the camera has rendered its image.
/// It must fill <paramref name="destination"/> (null: the screen) from <paramref name="source"/>. Several effects
/// on one camera run in component order, each one's destination being the next one's source.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
