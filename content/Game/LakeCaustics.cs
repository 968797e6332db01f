using System.Numerics;
using Quml.Engine;

namespace Quml.Game;

/// <summary>
/// Keeps the lake's caustics moving: it circles the projector slowly over the lake, so the light wanders, and hands
/// the projector light's matrix to the caustics material every frame.
/// </summary>
public sealed class LakeCaustics : ScriptComponent
{
    public orviLight? Light { get; set; }

    public Material? Material { get; set; }

    public Transform? Projector { get; set; }

    /// <summary>The point the projector circles around.</summary>
    public Vector3 Centre { get; set; }

    public float Radius { get; set; } = 0.6f;

    /// <summary>Radians per second of game time.</summary>
    public float Speed { get; set; } = 0.15f;

    protected override void OnUpdate()
    {
        if (!Projector.Exists()) return;
        var a = (float)GameEngine.Time.GameTime * Speed;
        Projector.LocalPosition = Centre + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * Radius;
    }

    protected override void OnLateUpdate()
    {
        if (Light.Exists() && Material.Exists()) Material.SetMatrix("_Outer", Light.outer);
    }
}
