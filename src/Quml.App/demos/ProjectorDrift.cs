using System.Numerics;
using Quml.Engine;

namespace Quml.App.Demos;

/// <summary>Moves the projector slowly in a circle over the pool, so the caustics wander.</summary>
public sealed class ProjectorDrift : ScriptComponent
{
    public Vector3 Centre { get; set; }

    public float Radius { get; set; } = 0.6f;

    /// <summary>Radians per second of game time.</summary>
    public float Speed { get; set; } = 0.15f;

    protected override void OnUpdate()
    {
        var a = (float)GameEngine.Time.GameTime * Speed;
        Transform.LocalPosition = Centre + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * Radius;
    }
}
