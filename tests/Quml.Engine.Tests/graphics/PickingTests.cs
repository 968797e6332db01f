/*
 * Checks ray picking against a fixed scene of five objects, one for each kind of shape or
 * transform that matters. BuildScene places them so that most rays meet a single object, or one
 * clearly in front of another, and the Rays table gives the expected object, point and normal for
 * each ray. The remaining tests cover the order of several hits, disabled colliders, and the path
 * from a screen position through the camera to a hit. Moving an object in BuildScene changes the
 * expected numbers in all of them.
 */
using System.Numerics;
using Quml.Engine;

namespace Quml.Engine.Tests;

/// <summary>Rays against planes, spheres, boxes and mesh triangles: which object, which point, which normal.</summary>
[Collection("engine")]
public sealed class PickingTests : EngineTest
{
    /// <summary>
    /// Ground: an endless plane at y = 0. Ball: radius 1 at (0, 1, 5). Crate: a unit box at (4, 0.5, 0) stretched to 2
    /// along x. Rock: a unit cube mesh at (-4, 1, 0) scaled 2 and picked by its triangles. Rail: a 2 × 2 plane tilted
    /// 90° about x, standing at z = 10, so its normal is -z.
    /// </summary>
    void BuildScene()
    {
        new SceneObject("ground").AddComponent<PlaneCollider>();
        var ball = new SceneObject("ball").AddComponent<SphereCollider>();
        ball.Radius = 1;
        ball.Transform.LocalPosition = new Vector3(0, 1, 5);
        var crate = new SceneObject("crate").AddComponent<BoxCollider>();
        crate.Transform.LocalPosition = new Vector3(4, 0.5f, 0);
        // The stretch makes the crate span x from 3 to 5, while y stays 0 to 1 and z -0.5 to 0.5.
        crate.Transform.LocalScale = new Vector3(2, 1, 1);
        var rock = new SceneObject("rock").AddComponent<MeshRenderer>();
        rock.Mesh = Primitives.Cube();
        rock.Material = StandardShaders.LitMaterial();
        rock.Transform.LocalPosition = new Vector3(-4, 1, 0);
        rock.Transform.LocalScale = new Vector3(2, 2, 2);
        // No mesh is assigned to the collider, so it has to take the one from the renderer on the
        // same object.
        rock.AddComponent<MeshCollider>();
        var rail = new SceneObject("rail").AddComponent<PlaneCollider>();
        rail.Size = new Vector2(2, 2);
        rail.Transform.LocalPosition = new Vector3(-10, 1, 10);
        // Turning by -90° takes the plane's normal from +y to -z. The rail then covers x from -11
        // to -9 and y from 0 to 2, which is why a ray at x = -8.5 misses it.
        rail.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
    }

    /// <summary>
    /// A null name means no hit. From inside the ball, or from below the ground, the normal is
    /// turned round to face the ray's origin. The ball's surface is 4 units from (0, 1, 0), so a
    /// limit of 3.9 falls short and 4.01 reaches it. The ray straight down onto the ball would also
    /// meet the ground, but the ball is nearer: 3 units against 5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, string?, Vector3, Vector3> Rays => new()
    {
        { "towards the ball", new(0, 1, 0), new(0, 0, 1), float.PositiveInfinity, "ball", new(0, 1, 4), new(0, 0, -1) },
        { "down onto the ball", new(0, 5, 5), new(0, -1, 0), float.PositiveInfinity, "ball", new(0, 2, 5), new(0, 1, 0) },
        { "from inside the ball", new(0, 1, 5), new(1, 0, 0), float.PositiveInfinity, "ball", new(1, 1, 5), new(-1, 0, 0) },
        { "down onto the ground", new(2, 3, 2), new(0, -1, 0), float.PositiveInfinity, "ground", new(2, 0, 2), new(0, 1, 0) },
        { "up at the ground from below", new(2, -3, 2), new(0, 1, 0), float.PositiveInfinity, "ground", new(2, 0, 2), new(0, -1, 0) },
        { "away from the ground", new(2, -3, 2), new(0, -1, 0), float.PositiveInfinity, null, default, default },
        { "slanting onto the ground", new(0, 2, -20), new(1, -1, 0), float.PositiveInfinity, "ground", new(2, 0, -20), new(0, 1, 0) },
        { "down onto the crate", new(4, 5, 0), new(0, -1, 0), float.PositiveInfinity, "crate", new(4, 1, 0), new(0, 1, 0) },
        { "at the crate's stretched end", new(10, 0.5f, 0), new(-1, 0, 0), float.PositiveInfinity, "crate", new(5, 0.5f, 0), new(1, 0, 0) },
        { "at the rock's triangles", new(-10, 1, 0), new(1, 0, 0), float.PositiveInfinity, "rock", new(-5, 1, 0), new(-1, 0, 0) },
        { "down onto the rock", new(-4.5f, 9, 0.5f), new(0, -1, 0), float.PositiveInfinity, "rock", new(-4.5f, 2, 0.5f), new(0, 1, 0) },
        { "at the standing rail", new(-10, 1.5f, 0), new(0, 0, 1), float.PositiveInfinity, "rail", new(-10, 1.5f, 10), new(0, 0, -1) },
        { "past the rail's edge", new(-8.5f, 1.5f, 0), new(0, 0, 1), float.PositiveInfinity, null, default, default },
        { "short of the ball", new(0, 1, 0), new(0, 0, 1), 3.9f, null, default, default },
        { "just reaching the ball", new(0, 1, 0), new(0, 0, 1), 4.01f, "ball", new(0, 1, 4), new(0, 0, -1) },
    };

    /// <summary>
    /// The first parameter only labels the row in the test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rays))]
    public void ARayHitsTheNearestColliderAtTheRightPointWithTheNormalFacingIt(string _, Vector3 origin, Vector3 direction, float maxDistance, string? expected, Vector3 point, Vector3 normal)
    {
        BuildScene();
        var found = Physics.Raycast(new Ray(origin, direction), out var hit, maxDistance);

        if (expected is null)
        {
            // On an unexpected hit the message names the object and point; without one, hit must
            // not be read.
            Assert.False(found, found ? $"hit {hit.SceneObject.Name} at {hit.Point}" : "");
            return;
        }
        Assert.True(found, "no hit");
        Assert.Equal(expected, hit.SceneObject.Name);
        Assert.True(Vector3.Distance(point, hit.Point) < 1e-4f, $"point {hit.Point}, expected {point}");
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-4f, $"normal {hit.Normal}, expected {normal}");
        // Distance is in world units even when the direction is not of unit length: the slanting
        // ray (1, -1, 0) goes from (0, 2, -20) to (2, 0, -20), which is 2.83 and not 2.
        Assert.Equal(Vector3.Distance(origin, point), hit.Distance, 3);
        // A cube has 12 triangles, so valid indices run from 0 to 11.
        if (expected == "rock") Assert.InRange(hit.TriangleIndex, 0, 11);
    }

    [Fact]
    public void EveryHitAlongARayComesNearestFirstAndDisabledCollidersArePassedThrough()
    {
        BuildScene();
        var ray = new Ray(new Vector3(0, 1.5f, -20), new Vector3(0, 0, 1));
        // The ray passes 0.5 above the ball's centre and parallel to the ground. It enters and
        // leaves the ball, yet the ball is listed once.
        Assert.Equal(["ball"], Physics.RaycastAll(ray).Select(h => h.SceneObject.Name));
        var wall = new SceneObject("wall").AddComponent<BoxCollider>();
        wall.Size = new Vector3(10, 10, 0.2f);
        // The wall was added last but is met first, at z = -0.1 against about 4.13 for the ball,
        // so the order comes from distance. No frame has run in between, so new colliders count at
        // once.
        Assert.Equal(["wall", "ball"], Physics.RaycastAll(ray).Select(h => h.SceneObject.Name));
        wall.Enabled = false;
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal("ball", hit.SceneObject.Name);
    }

    [Fact]
    public void AScreenPointPicksWhatTheCameraShowsThere()
    {
        BuildScene();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Projection = CameraProjection.Perspective;
        camera.Transform.LocalPosition = new Vector3(0, 1, -5);

        // The middle of the 1280 × 720 screen looks straight along +z from (0, 1, -5), and so
        // meets the ball at z = 4.
        Assert.True(Physics.Pick(camera, new Vector2(640, 360), out var hit));
        Assert.Equal("ball", hit.SceneObject.Name);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 4), hit.Point) < 1e-3f);
        // The crate's centre, seen on screen, picks the crate.
        Assert.True(Physics.Pick(camera, camera.WorldToScreenPoint(new Vector3(4, 0.5f, 0)), out hit));
        Assert.Equal("crate", hit.SceneObject.Name);
        // The ray towards the crate's centre crosses z = -0.5 at x = 3.6, y = 0.55, inside the
        // front face, hence the normal along -z.
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal);
    }
}
