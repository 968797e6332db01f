/*
 * Computes the points of three line strips and keeps only the spiral's renderer, since BeforeFrame
 * turns that one while the star and wave stay as built.
 */
using System.Numerics;
using Quml.Engine;

namespace Quml.Samples;

/// <summary>Lines: line strips in world space, a spiral that turns, a five-pointed star and a sine wave.</summary>
public sealed class Lines : Sample
{
    public override string Name => "lines";

    public override string Summary => "line strips: a turning spiral, a star and a wave";

    LineRenderer? _spiral;

    public override void Build(GameEngine engine)
    {
        LookingAt(new Vector3(0, 0, -8), Vector3.Zero, new Color(0.05f, 0.06f, 0.1f, 1));
        _spiral = Line("Spiral", new Color(0.3f, 0.9f, 1f, 1), 0.05f, Enumerable.Range(0, 200).Select(i =>
        {
            // Over the 200 points the angle reaches 199 * 0.12 = 23.9 radians, about 3.8 turns, as
            // the radius grows from 0.05 to 2.24.
            var a = i * 0.12f;
            var r = 0.05f + i * 0.011f;
            return new Vector3(MathF.Cos(a) * r - 2.2f, MathF.Sin(a) * r, 0);
        }));
        Line("Star", new Color(1f, 0.85f, 0.2f, 1), 0.06f, Enumerable.Range(0, 11).Select(i =>
        {
            // Each step is 144 degrees, so the strip skips a tip each time; point 5 is back at the
            // top, closing the star.
            var a = MathF.PI / 2 + i * MathF.PI * 4 / 5;
            return new Vector3(MathF.Cos(a) * 1.6f + 2f, MathF.Sin(a) * 1.6f, 0);
        }));
        Line("Wave", new Color(1f, 0.4f, 0.5f, 1), 0.04f, Enumerable.Range(0, 120).Select(i => new Vector3(-4.5f + i * 0.075f, -2.4f + MathF.Sin(i * 0.2f) * 0.4f, 0)));
    }

    static LineRenderer Line(string name, Color colour, float width, IEnumerable<Vector3> points)
    {
        var line = new SceneObject(name).AddComponent<LineRenderer>();
        line.Positions = points.ToArray();
        line.Width = width;
        line.Color = colour;
        return line;
    }

    public override void BeforeFrame(GameEngine engine, int frame)
    {
        // Set from the frame number, not added up, so a frame's pose doesn't depend on earlier
        // ones; a turn takes about 314 frames.
        if (_spiral.Exists()) _spiral.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, frame * 0.02f);
    }
}
