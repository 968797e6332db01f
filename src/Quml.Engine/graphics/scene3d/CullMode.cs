namespace Quml.Engine;

/// <summary>Which faces of a mesh a material leaves out. A front face shows its vertices in clockwise order to the viewer.</summary>
public enum CullMode
{
    /// <summary>Both sides are drawn.</summary>
    Off,
    /// <summary>Faces turned towards the viewer are left out.</summary>
    Front,
    /// <summary>Faces turned away from the viewer are left out (the default).</summary>
    Back,
}
