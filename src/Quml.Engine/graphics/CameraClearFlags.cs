namespace Quml.Engine;

/// <summary>What a camera does to its target before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills the image with <see cref="Camera.BackgroundColor"/> and clears the depth buffer.</summary>
    SolidColor,
    /// <summary>Leaves the image and the depth buffer as they are.</summary>
    Nothing,
    /// <summary>Draws a sky from <see cref="Camera.SkyColor"/> overhead to <see cref="Camera.HorizonColor"/> and <see cref="Camera.GroundColor"/> below, and clears the depth buffer.</summary>
    Sky,
    /// <summary>Keeps the image but clears the depth buffer, so this camera's objects draw over what earlier cameras drew.</summary>
    DepthOnly,
}
