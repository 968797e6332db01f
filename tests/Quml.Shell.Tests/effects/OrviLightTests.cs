/*
 * Checks the texture projection matrix that orviLight publishes as outer. The light reads its
 * projector in a frame, computes on a one-second timer and hands the result over in a later frame,
 * so most tests set a projector and then call Recompute. They judge the matrix by where it sends
 * known points, with 0.5, 0.5 as the centre of the texture. Recompute and Frame need StartEngine
 * to have run, directly or through Place.
 */
using System.Numerics;
using Quml.Engine;

namespace Quml.Shell.Tests;

[Collection("engine")]
public sealed class OrviLightTests : EffectsEngineTest
{
    /// <summary>
    /// The last row makes w equal to z, so u = 0.9152 × x / z + 0.5, and v likewise from y. The
    /// factor is 0.5 / tan(0.5), which puts x / z = tan(0.5) at u = 1.
    /// </summary>
    static readonly float[,] CorrectedProjection =
    {
        { 0.9152f, 0, 0.5f, 0 },
        { 0, 0.9152f, 0.5f, 0 },
        { 0, 0, -0.0060f, -0.3018f },
        { 0, 0, 1, 0 },
    };

    orviLight Light = null!;

    SceneObject Projector(Vector3 position, Quaternion? rotation = null)
    {
        var obj = new SceneObject("Projector");
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        return obj;
    }

    /// <summary>
    /// With null the engine and the light are made but projector_tr is never assigned.
    /// </summary>
    void Place(Vector3? projectorAt)
    {
        StartEngine();
        Light = new SceneObject("Light").AddComponent<orviLight>();
        if (projectorAt is { } at) Light.projector_tr = Projector(at).Transform;
    }

    /// <summary>A frame reads the projector, the tick recomputes, the next frame hands the result over.</summary>
    void Recompute()
    {
        Frame();
        AdvanceTimers(1000);
        Frame();
    }

    /// <summary>
    /// Applies the perspective division. The point must not lie in the projector's own plane, where
    /// w is 0.
    /// </summary>
    static Vector2 TextureCoordinates(Matrix4 m, Vector3 world)
    {
        var p = m * new Vector4(world, 1);
        return new Vector2(p.X / p.W, p.Y / p.W);
    }

    [Fact]
    public void WithTheIdentityProjectorOuterIsTheCorrectedProjection()
    {
        StartEngine();
        // An unmoved, unturned projector makes world space its local space, so outer has to equal
        // the projection alone.
        var projector = Projector(Vector3.Zero);
        Light = new SceneObject("Light").AddComponent<orviLight>();
        Light.projector_tr = projector.Transform;

        Recompute();

        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                Assert.Equal(CorrectedProjection[r, c], Light.outer[r, c], 4);
        // This is 1 / tan(0.5), twice the 0.9152 in the corrected matrix, whose range is 0 to 1
        // rather than −1 to 1.
        Assert.Equal(1.8305f, Get<float>(Light, "d"), 4);
        var uv = TextureCoordinates(Light.outer, new Vector3(0, 0, 1));
        Assert.Equal(0.5f, uv.X, 5);
        Assert.Equal(0.5f, uv.Y, 5);
    }

    /// <summary>
    /// The first two rows show that depth does not move the centre. For the left edge, −1.092605 /
    /// 2 = −0.5463, and 0.9152 × −0.5463 + 0.5 = 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.5f, 0.5f, 0.5f)]
    [InlineData(0, 0, 37f, 0.5f, 0.5f)]
    [InlineData(0.5463025f, 0, 1f, 1f, 0.5f)]   // x / z = tan(0.5): the right edge
    [InlineData(-1.092605f, 0, 2f, 0f, 0.5f)]  // the left edge
    [InlineData(0, 1.092605f, 2f, 0.5f, 1f)]   // the top edge
    public void Points_in_front_of_the_projector_land_where_the_field_of_view_puts_them(float x, float y, float z, float u, float v)
    {
        // The projector stands at (2, −1, −3); the points are given in its local space.
        StartEngine();
        var offset = new Vector3(2, -1, -3);
        var projector = Projector(offset);
        Light = new SceneObject("Light").AddComponent<orviLight>();
        Light.projector_tr = projector.Transform;

        Recompute();

        // The projector is not turned, so adding its position converts a local point to world
        // space.
        var uv = TextureCoordinates(Light.outer, new Vector3(x, y, z) + offset);
        Assert.Equal(u, uv.X, 4);
        Assert.Equal(v, uv.Y, 4);
    }

    [Fact]
    public void ATurnedProjectorThrowsItsCentreAlongItsOwnForwardAxis()
    {
        StartEngine();
        var projector = Projector(new Vector3(0, 5, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        Light = new SceneObject("Light").AddComponent<orviLight>();
        Light.projector_tr = projector.Transform;

        Recompute();

        // The axis is taken from the projector's own matrix, so the test does not depend on a
        // hand-worked direction. A point 4 units along it must hit the centre.
        var forward = projector.Transform.LocalToWorldMatrix.MultiplyVector(Vector3.UnitZ);
        var uv = TextureCoordinates(Light.outer, new Vector3(0, 5, 0) + forward * 4);
        Assert.Equal(0.5f, uv.X, 4);
        Assert.Equal(0.5f, uv.Y, 4);
    }

    [Fact]
    public void OuterKeepsItsSceneValueUntilTheFirstTickASecondAfterCreation()
    {
        Place(Vector3.Zero);
        // The identity differs from what a tick computes, so an early tick would be noticed.
        Light.outer = Matrix4.Identity;

        Frame();
        AdvanceTimers(999);
        Frame();
        Assert.Equal(Matrix4.Identity, Light.outer);

        // This completes 1000 ms after the 999 above; the frame after it hands the result over.
        AdvanceTimers(1);
        Frame();
        Assert.Equal(CorrectedProjection[0, 0], Light.outer.m00, 4);
    }

    [Fact]
    public void ANeverSetProjectorMakesEveryTickGiveAllZeros()
    {
        Place(null);
        Light.outer = Matrix4.Identity;

        Recompute();

        Assert.Equal(Matrix4.Zero, Light.outer);
        Assert.Equal(Matrix4.Zero, Get<Matrix4>(Light, "world2ProjView"));
    }

    [Fact]
    public void ADestroyedProjectorLeavesTheLastMatrixRead()
    {
        var projector = default(SceneObject);
        StartEngine();
        projector = Projector(new Vector3(1, 2, 3));
        Light = new SceneObject("Light").AddComponent<orviLight>();
        Light.projector_tr = projector.Transform;
        Frame();
        // Read while the projector still exists, to compare with the copy the light keeps.
        var lastRead = projector.Transform.WorldToLocalMatrix;

        GameEngine.Destroy(projector);
        Frame();
        // Three ticks pass with the projector gone, and none may clear or replace the stored
        // matrix.
        AdvanceTimers(3000);
        Frame();

        Assert.False(Light.projector_tr.Exists());
        Assert.Equal(lastRead, Get<Matrix4>(Light, "world2ProjView"));
        // Seen from the projector at (1, 2, 3) this point is (0, 0, 7), straight ahead, so the
        // centre proves that the old matrix is still in use.
        var uv = TextureCoordinates(Light.outer, new Vector3(1, 2, 10));
        Assert.Equal(0.5f, uv.X, 4);
        Assert.Equal(0.5f, uv.Y, 4);
    }

    [Fact]
    public void OuterFollowsTheProjectorOnceASecondNotEveryFrame()
    {
        StartEngine();
        var projector = Projector(Vector3.Zero);
        Light = new SceneObject("Light").AddComponent<orviLight>();
        Light.projector_tr = projector.Transform;
        Recompute();
        var before = Light.outer;

        projector.Transform.LocalPosition = new Vector3(4, 0, 0);
        // Frames do not move the timers' clock, so five of them bring no tick and outer stays as
        // it was.
        Frame(5);
        Assert.Equal(before, Light.outer);

        AdvanceTimers(1000);
        Frame();
        // In front of the moved projector this is (0, 0, 2), hence u = 0.5. The old matrix would
        // give 0.9152 × 4 / 2 + 0.5 = 2.33.
        var uv = TextureCoordinates(Light.outer, new Vector3(4, 0, 2));
        Assert.Equal(0.5f, uv.X, 4);
    }

    [Fact]
    public void DestroyingTheLightStopsItsTimer()
    {
        Place(Vector3.Zero);
        Assert.Equal(1, Timers.ActiveCount);

        GameEngine.Destroy(Light);
        Frame();
        // Calling the handler by hand stands for a late tick. No tick ran before, so projM must
        // still be zero afterwards.
        Call(Light, "Proj", new object(), EventArgs.Empty); // a tick that was already on its way

        Assert.Equal(0, Timers.ActiveCount);
        Assert.Equal(Matrix4.Zero, Get<Matrix4>(Light, "projM"));
    }
}
