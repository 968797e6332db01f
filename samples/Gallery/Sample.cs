using Quml.Engine;

namespace Quml.Samples;

/// <summary>
/// One sample of the gallery: it builds its scene in the current engine, and may act on each frame. The gallery's
/// tests step game time and the effects' timers 1/60 s a frame, so that a sample's picture after
/// <see cref="Frames"/> frames is the same on every run: its reference image, reference/NAME.png.
/// </summary>
public abstract class Sample
{
    /// <summary>The name on the command line and of the reference image.</summary>
    public abstract string Name { get; }

    /// <summary>One line: what the sample shows.</summary>
    public abstract string Summary { get; }

    /// <summary>Frames after which the sample's picture is taken.</summary>
    public virtual int Frames => 30;

    /// <summary>False while the sample waits for work of its own (a video being prepared on a worker) before its frames count.</summary>
    public virtual bool Ready => true;

    /// <summary>Builds the scene.</summary>
    public abstract void Build(GameEngine engine);

    /// <summary>Called before each frame with its number (from 0).</summary>
    public virtual void BeforeFrame(GameEngine engine, int frame)
    {
    }

    /// <summary>Every sample, by name.</summary>
    public static IReadOnlyList<Sample> All { get; } =
    [
        new LitMeshesAndPicking(),
        new Lines(),
        new Sound(),
        new LuaBehaviourSample(),
        new Ripple(),
        new ProjectorLight(),
        new Video(),
        new UpdatePanel(),
    ];

    /// <summary>A perspective camera at <paramref name="eye"/> looking at <paramref name="target"/>, over a solid background.</summary>
    protected static Camera LookingAt(System.Numerics.Vector3 eye, System.Numerics.Vector3 target, Color? background = null)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Projection = CameraProjection.Perspective;
        camera.FieldOfView = 50;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background ?? new Color(0.12f, 0.14f, 0.18f, 1);
        camera.Transform.LocalPosition = eye;
        camera.Transform.LocalRotation = Orientation.LookRotation(target - eye);
        return camera;
    }

    /// <summary>A sun shining along <paramref name="direction"/>, and some ambient light.</summary>
    protected static DirectionalLight Sun(System.Numerics.Vector3 direction)
    {
        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.LocalRotation = Orientation.LookRotation(direction);
        RenderSettings.AmbientColor = new Color(0.3f, 0.3f, 0.32f, 1);
        return sun;
    }

    /// <summary>A lit mesh at a position.</summary>
    protected static MeshRenderer Place(string name, Mesh mesh, Color colour, System.Numerics.Vector3 position)
    {
        var r = new SceneObject(name).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = StandardShaders.LitMaterial(colour, name: name);
        r.Transform.LocalPosition = position;
        return r;
    }
}
