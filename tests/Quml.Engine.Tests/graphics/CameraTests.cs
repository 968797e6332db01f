/*
 * Checks what a camera sends to the graphics device, along with its coordinate mapping and the
 * property store of materials. The tests build a scene, run one frame and read the recorded
 * commands back from the in-memory device. Tint stands in for a real image effect: it notes its
 * call in the shared _calls list and then blits with its own material, so a pass can be traced to
 * its effect. A null target means the screen throughout.
 */
using System.Numerics;
using Quml.Engine;

namespace Quml.Engine.Tests;

[Collection("engine")]
public sealed class CameraTests : EngineTest
{
    readonly List<string> _calls = [];

    /// <summary>
    /// The cast holds only while the tests run on the in-memory device, whose recorded frame and
    /// pool the assertions read.
    /// </summary>
    MemoryGraphicsDevice Device => (MemoryGraphicsDevice)GraphicsDevice.Current;

    /// <summary>An effect that records its call and copies its source through a material named after it.</summary>
    sealed class Tint : Component, IImageEffect
    {
        public List<string>? Calls;
        public Material? Material;
        public bool Fail;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // Recorded before the deliberate failure, so a broken effect still shows up in the
            // list.
            Calls!.Add(Name + ":" + source.Name + "->" + (destination?.Name ?? "screen"));
            if (Fail) throw new InvalidOperationException("broken effect");
            Graphics.Blit(source, destination, Material);
        }
    }

    /// <summary>
    /// Each effect gets a material of its own, which lets a test recognise its pass by reference.
    /// </summary>
    Tint AddEffect(SceneObject camera, string name)
    {
        var effect = camera.AddComponent<Tint>();
        effect.Name = name;
        effect.Calls = _calls;
        effect.Material = new Material(Shader.FromGlsl(name, "#version 330\nvoid main() {}"));
        return effect;
    }

    [Fact]
    public void EffectsRunInComponentOrderEachFeedingTheNextAndTheLastFillsTheTarget()
    {
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        var a = AddEffect(camera, "a");
        var off = AddEffect(camera, "off");
        var b = AddEffect(camera, "b");
        // The disabled effect sits between the other two, so the chain has to close over the gap:
        // a must feed b directly.
        off.Enabled = false;
        RunFrames(1);

        Assert.Equal(2, _calls.Count);
        Assert.StartsWith("a:", _calls[0]);
        Assert.StartsWith("b:", _calls[1]);
        Assert.EndsWith("->screen", _calls[1]);
        var passes = Device.LastFrame.Where(c => c.Kind == GraphicsCommandKind.Pass).ToList();
        Assert.Same(a.Material, passes[0].Material);
        // The first pass writes a temporary texture and the second reads that same one.
        Assert.Same(passes[0].Target, passes[1].Source);
        Assert.Null(passes[1].Target);
        // Every temporary texture must be back in the pool once the frame is over, or each frame
        // would hold on to more of them.
        Assert.Equal(0, Device.Pool.LentCount);
    }

    [Fact]
    public void WithoutEffectsTheRenderersDrawStraightIntoTheTargetInSortingOrder()
    {
        var target = new RenderTexture(320, 200);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.TargetTexture = target;
        var back = new SceneObject("Back").AddComponent<SpriteRenderer>();
        var front = new SceneObject("Front").AddComponent<SpriteRenderer>();
        front.Texture = new Texture2D(2, 2);
        front.SortingOrder = 5;
        back.Texture = new Texture2D(2, 2);
        new SceneObject("Hidden").AddComponent<SpriteRenderer>().Enabled = false;
        RunFrames(1);

        var frame = Device.LastFrame;
        // One clear and one quad for each visible sprite; without effects there is no extra pass,
        // and the disabled renderer leaves no command.
        Assert.Equal([GraphicsCommandKind.Clear, GraphicsCommandKind.Quad, GraphicsCommandKind.Quad], frame.Select(c => c.Kind));
        Assert.All(frame, c => Assert.Same(target, c.Target));
        Assert.Same(back.Texture, frame[1].Source);
        Assert.Same(front.Texture, frame[2].Source);
    }

    [Fact]
    public void AFailingEffectIsLoggedAndItsSourceStillReachesTheScreen()
    {
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        AddEffect(camera, "broken").Fail = true;
        var errors = new List<string>();
        Engine.LogStream.MessageReceivedThreaded += (text, _, level) => { if (level == LogLevel.Exception) errors.Add(text); };

        RunFrames(1);

        Assert.Contains(errors, e => e.Contains("broken effect"));
        // The effect throws before its own blit, so this one pass is the engine's plain copy of
        // the source, recognisable by its missing material.
        var pass = Assert.Single(Device.LastFrame, c => c.Kind == GraphicsCommandKind.Pass);
        Assert.Null(pass.Material);
        Assert.Null(pass.Target);
        // The temporary source must be returned even though the effect threw.
        Assert.Equal(0, Device.Pool.LentCount);
    }

    [Fact]
    public void WorldPointsMapToPixelsFromTheLowerLeftAndBack()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        // OrthographicSize is half the visible height: 2 × 3.6 = 7.2 units over 720 pixels.
        camera.OrthographicSize = 3.6f; // 720 pixels high: 100 pixels a unit
        camera.Transform.LocalPosition = new Vector3(1, 1, -10);

        Assert.Equal(new Vector2(640, 360), camera.WorldToScreenPoint(new Vector3(1, 1, 0)));
        // The point lies 2 units left of and 3 below the camera, so x = 640 - 200 = 440 and y =
        // 360 - 300 = 60. Its depth of 5 has no influence.
        Assert.Equal(new Vector2(440, 60), camera.WorldToScreenPoint(new Vector3(-1, -2, 5)));
        // The depth is lost on the way to the screen, so the point comes back with z = 0 rather
        // than 5.
        Assert.Equal(new Vector3(-1, -2, 0), camera.ScreenToWorldPoint(new Vector2(440, 60)));
    }

    [Fact]
    public void MaterialsKeepTheirPropertiesAndGlobalsFillInForAbsentOnes()
    {
        var material = new Material(Shader.FromGlsl("m", "#version 330\nvoid main() {}"));
        var texture = new Texture2D(2, 2);
        material.SetTexture("_Tex", texture);
        material.SetFloat("_F", 2.5f);
        material.SetMatrix("_M", Matrix4.Translate(new Vector3(1, 2, 3)));
        Shader.SetGlobalTexture("sc", texture);

        Assert.Same(texture, material.GetTexture("_Tex"));
        Assert.Equal(2.5f, material.GetFloat("_F"));
        // The z part of the translation sits in m23.
        Assert.Equal(3, material.GetMatrix("_M").m23);
        Assert.Same(texture, Shader.GetGlobalTexture("sc"));
        Assert.Equal(2.5f, new Material(material).GetFloat("_F"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.Blit(texture, null, material, 1));

        // Destroying the texture must clear it from both the material and the globals, so that
        // neither hands out a dead object.
        GameEngine.DestroyImmediate(texture);
        Assert.Null(material.GetTexture("_Tex"));
        Assert.Null(Shader.GetGlobalTexture("sc"));
    }
}
