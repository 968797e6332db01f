/*
 * Runs collider calls as Lua text against a scene object that the test shares with the script,
 * then checks the outcome from both sides. The valid kinds are judged by a pick through the screen
 * centre and by the component type found in C#. The invalid ones are judged by the text of the
 * error caught in Lua.
 */
using System.Numerics;
using Quml.Engine;

namespace Quml.Shell.Tests.Lua;

/// <summary>Colliders added from Lua make a scripted object pickable; a wrong kind or size is a Lua error naming it.</summary>
public sealed class LuaColliderTests : LuaGameTest
{
    [Theory]
    [InlineData("o:add_collider('sphere', 1.5)", typeof(SphereCollider))]
    [InlineData("o:add_collider('box', 2, 3, 2)", typeof(BoxCollider))]
    [InlineData("o:add_collider('plane', 4)", typeof(PlaneCollider))]
    [InlineData("o:get_component('Transform').object:add_collider('mesh')", typeof(MeshCollider))]
    public void AColliderAddedFromLuaMakesTheObjectPickable(string add, Type kind)
    {
        var eye = new SceneObject("eye");
        var camera = eye.AddComponent<Camera>();
        camera.Projection = CameraProjection.Perspective;
        var o = new SceneObject("float");
        o.Transform.LocalPosition = new Vector3(0, 0, 10);
        // A plane faces up; turned to face the camera it can be hit from the front.
        if (kind == typeof(PlaneCollider)) o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        // The mesh collider row needs this renderer. The pick below returns nil with the renderer
        // in place, so the later hit is owed to the collider alone.
        o.AddComponent<MeshRenderer>().Mesh = Primitives.Cube(2);
        Lua.Run("o", o);
        RunFrames(1);
        var centre = $"Vector2({camera.PixelWidth / 2}, {camera.PixelHeight / 2})";
        Assert.Equal("nil", Lua.Eval($"return tostring(Physics.pick({centre}))"));

        Lua.DoString(add);

        Assert.IsType(kind, o.GetComponent<Collider>());
        Assert.Equal("float", Lua.Eval($"return Physics.pick({centre}).object.name"));
    }

    [Theory]
    [InlineData("o:add_collider('cone')", "collider kind")]
    [InlineData("o:add_collider('sphere', -1)", "a size above 0")]
    [InlineData("o:add_collider('mesh')", "needs the object's mesh renderer")]
    public void AWrongColliderIsALuaErrorSayingWhy(string add, string cause)
    {
        Lua.Run("o", new SceneObject("float"));
        // pcall returns false and the message, and select(2, ...) keeps the message. The object is
        // bare, which is what makes the 'mesh' row fail.
        Assert.Contains(cause, Lua.Eval($"return select(2, pcall(function() {add} end))"));
    }
}
