namespace Quml.Engine;

/// <summary>How a camera maps its view onto its image.</summary>
public enum CameraProjection
{
    /// <summary>Parallel rays: sizes do not change with distance (<see cref="Camera.OrthographicSize"/>).</summary>
    Orthographic,
    /// <summary>Rays from the camera's position: far things look smaller (<see cref="Camera.FieldOfView"/>).</summary>
    Perspective,
}
