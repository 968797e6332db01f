namespace Quml.Engine;

/// <summary>What a camera does to its target before it draws.</summary>
public enum CameraClearFlags
{
    SolidColor,
    Nothing,
}
