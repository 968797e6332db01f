namespace Quml.Engine;

/// <summary>How a mesh's triangle indices are stored on the device: 16 bits hold up to 65,536 vertices.</summary>
public enum MeshIndexFormat
{
    UInt16,
    UInt32,
}
