/*
 * Drives scene components through their Lua bindings and checks the outcome from both sides. The
 * picking test builds a camera and a sphere in C#, then lets scripts cast rays at it and report
 * hits as text. The drawing test goes the other way: a script sets properties on components, and
 * the C# objects are read back.
 */
using System.Numerics;
using Quml.Engine;

namespace Quml.Shell.Tests.Lua;

/// <summary>Cameras, picking, lines and sounds from Lua.</summary>
public sealed class LuaSceneGraphicsTests : LuaGameTest
{
    [Fact]
    public void AScriptPicksTheObjectUnderAScreenPointThroughTheMainCamera()
    {
        var eye = new SceneObject("eye");
        var camera = eye.AddComponent<Camera>();
        camera.Projection = CameraProjection.Perspective;
        // The sphere's centre is 10 units ahead and its radius is 1, so the ray from the origin
        // meets its near side at 9, where the normal points back along -z.
        var buoy = new SceneObject("buoy");
        buoy.Transform.LocalPosition = new Vector3(0, 0, 10);
        buoy.AddComponent<SphereCollider>().Radius = 1;
        RunFrames(1);

        var centre = $"Vector2({camera.PixelWidth / 2}, {camera.PixelHeight / 2})";
        Assert.Equal("buoy 9.0 0 0 -1", Lua.Eval($"local h = Physics.pick({centre}) return ('%s %.1f %d %d %d'):format(h.object.name, h.distance, h.normal.x, h.normal.y, h.normal.z)"));
        // A ray through the corner pixel passes wide of the sphere, and a miss comes back as nil.
        Assert.Equal("nil", Lua.Eval("return tostring(Physics.pick(Vector2(1, 1)))"));
        Assert.Equal("buoy", Lua.Eval("return Physics.raycast(Vector3(0, 0, 0), Vector3(0, 0, 1)).object.name"));
        // The third argument limits the ray's length: 5 falls short of the surface at 9.
        Assert.Equal("nil", Lua.Eval("return tostring(Physics.raycast(Vector3(0, 0, 0), Vector3(0, 0, 1), 5))"));
        Assert.Equal("buoy", Lua.Eval($"local cam = Camera.main() local ray = cam:screen_point_to_ray({centre}) return Physics.raycast(ray).object.name"));
        Assert.Contains("a ray needs a direction", Lua.Eval("return select(2, pcall(Physics.raycast, Vector3(0, 0, 0), Vector3(0, 0, 0)))"));
        Assert.Equal("true 45", Lua.Eval("local cam = Camera.main() cam.field_of_view = 45 return tostring(cam.perspective) .. ' ' .. cam.field_of_view"));
    }

    [Fact]
    public void AScriptDrawsALineAndPlaysASound()
    {
        var rod = new SceneObject("rod");
        var line = rod.AddComponent<LineRenderer>();
        var source = rod.AddComponent<AudioSource>();
        // Publishes the C# object as the global "rod" that the chunk below uses, as the next line
        // does for "splash".
        Lua.Run("rod", rod);
        Lua.Run("splash", new AudioClip("splash", new float[4800], 48000, 1));
        Lua.DoString("""
            local line = rod:get_component('LineRenderer')
            line.positions = { Vector3(0, 0, 0), Vector3(1, 2, 3) }
            line.width = 0.1
            local sound = rod:get_component('AudioSource')
            sound.clip = splash
            sound.loop = true
            sound:play()
            """);
        Assert.Equal([Vector3.Zero, new Vector3(1, 2, 3)], line.Positions);
        Assert.Equal(0.1f, line.Width, 5);
        Assert.Equal("splash", source.Clip!.Name);
        Assert.True(source.Loop);
        // Lua lists count from 1, so entry 2 is the second point assigned above.
        Assert.Equal("Vector3(1, 2, 3)", Lua.Eval("return tostring(rod:get_component('LineRenderer').positions[2])"));
        // The clip property takes an audio asset, not its file name; pcall turns the raised error
        // into a message to check.
        Assert.Contains("a loaded audio asset expected", Lua.Eval("return select(2, pcall(function() rod:get_component('AudioSource').clip = 'splash.wav' end))"));
    }
}
