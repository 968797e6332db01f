namespace Quml.Engine;

/// <summary>A backend that draws: it owns the graphics device that textures, materials and cameras use.</summary>
public interface IGraphicsBackend
{
    GraphicsDevice Graphics { get; }
}
