using System.Numerics;

namespace Quml.Engine;

/// <summary>
/// What every mesh a camera draws shares: the camera's matrices and position, the directional light, ambient light,
/// fog and the projected caustics. The frame renderer fills it once per camera.
/// </summary>
public struct SceneView
{
    public Matrix4 View;
    public Matrix4 Projection;
    /// <summary>Projection × view.</summary>
    public Matrix4 ViewProjection;
    public Vector3 CameraPosition;
    public Vector3 CameraForward;
    /// <summary>The direction the light travels (unit length).</summary>
    public Vector3 LightDirection;
    /// <summary>Colour of the light times its intensity; black when there is no light.</summary>
    public Vector3 LightColor;
    public Vector3 AmbientColor;
    public bool FogEnabled;
    public Color FogColor;
    public float FogStart;
    public float FogEnd;
    public bool CausticsEnabled;
    public Matrix4 CausticsMatrix;
    public Texture? CausticsTexture;
    public float CausticsWaterLevel;
    public float CausticsStrength;
    public float Time;
}
