using System.Numerics;
using Quml.Engine;

namespace Quml.Game;

/// <summary>
/// A fish wandering under the surface: it swims towards a point of its habitat at its own pace and depth, picks the
/// next one when it gets there, and sways its body as it goes. Seeded, so a session's fish swim the same way each time.
/// </summary>
public sealed class SwimmingFish : ScriptComponent
{
    Random _random = new(1);
    Vector3 _target;
    float _speed;
    float _phase;

    public string Species { get; set; } = "";

    /// <summary>The lake zones the fish keeps to.</summary>
    public string[] Habitats { get; set; } = ["deep"];

    public int Seed { get; set; }

    /// <summary>Where it is heading.</summary>
    public Vector3 Target => _target;

    /// <summary>A point that draws the fish to it (the bait under the bobber); null lets it wander.</summary>
    public Vector3? Attractor { get; set; }

    protected override void OnStart()
    {
        _random = new Random(Seed);
        Transform.LocalPosition = PickPoint() ?? new Vector3(0, -1, 0);
        _target = PickPoint() ?? Transform.LocalPosition;
        _speed = 0.4f + (float)_random.NextDouble() * 0.6f;
        _phase = (float)_random.NextDouble() * MathF.Tau;
    }

    /// <summary>Puts the fish somewhere else in its habitat (a landed fish's kin, turning up again).</summary>
    public void Respawn()
    {
        Attractor = null;
        Transform.LocalPosition = PickPoint() ?? Transform.LocalPosition;
        _target = PickPoint() ?? Transform.LocalPosition;
    }

    /// <summary>A point of the fish's habitat, between half a metre below the surface and just above the lake bed.</summary>
    Vector3? PickPoint()
    {
        // Most turns keep to the water in front of the dock, where the angler can see them; some go anywhere.
        var near = _random.NextDouble() < 0.7;
        var ahead = LakeShape.DockEnd + Vector2.Normalize(LakeShape.DockEnd - LakeShape.DockStart) * 8;
        for (var tries = 0; tries < 80; tries++)
        {
            float x, z;
            if (near && tries < 50)
            {
                var a = (float)_random.NextDouble() * MathF.Tau;
                var r = MathF.Sqrt((float)_random.NextDouble()) * 8;
                (x, z) = (ahead.X + MathF.Cos(a) * r, ahead.Y + MathF.Sin(a) * r);
            }
            else
            {
                x = ((float)_random.NextDouble() * 2 - 1) * 34;
                z = ((float)_random.NextDouble() * 2 - 1) * 30;
            }
            if (LakeShape.Habitat(x, z) is not { } zone || Array.IndexOf(Habitats, zone) < 0) continue;
            var depth = LakeShape.Depth(x, z);
            if (depth < 0.6f) continue;
            var y = -MathF.Min(0.3f + (float)_random.NextDouble() * 0.6f, depth - 0.15f);
            return new Vector3(x, y, z);
        }
        return null;
    }

    protected override void OnUpdate()
    {
        var dt = (float)GameEngine.Time.DeltaTime;
        var p = Transform.LocalPosition;
        if (Attractor is { } bait)
        {
            // Drawn to the bait: it closes in and hovers just short of it, nose first.
            var toBait = bait - p;
            var gap = toBait.Length();
            if (gap < 1e-3f) return;
            var along = Vector3.Normalize(toBait);
            if (gap > 0.35f) Transform.LocalPosition = p + along * MathF.Min(gap - 0.35f, MathF.Max(_speed, 0.8f) * dt);
            Face(along, 0.5f);
            return;
        }
        var to = _target - p;
        if (to.Length() < 0.5f)
        {
            _target = PickPoint() ?? p;
            return;
        }
        var dir = Vector3.Normalize(to);
        Transform.LocalPosition = p + dir * _speed * dt;
        Face(dir, 1);
    }

    void Face(Vector3 dir, float beat)
    {
        // The body sways from side to side with the tail's beat.
        var t = (float)GameEngine.Time.GameTime * (3 + 3 * _speed) * beat + _phase;
        var sway = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.18f * beat * MathF.Sin(t));
        Transform.LocalRotation = Look.Towards(new Vector3(dir.X, dir.Y * 0.3f, dir.Z)) * sway;
    }
}
