using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quml.Engine;

/// <summary>
/// What draws: textures and render textures on the device, full-screen passes, quads, clears and read-backs. The
/// windowed backend's device draws through OpenGL; <see cref="MemoryGraphicsDevice"/> keeps the same objects in
/// memory for runs without a window. Global shader values and the temporary render-texture pool belong to the device.
/// </summary>
public abstract class GraphicsDevice : IDisposable
{
    static readonly ConditionalWeakTable<IEngineBackend, MemoryGraphicsDevice> s_fallback = new();

    protected GraphicsDevice() => Pool = new RenderTexturePool();

    /// <summary>The device of the current engine's backend (a memory device for backends that do not draw).</summary>
    public static GraphicsDevice Current
    {
        get
        {
            var backend = GameEngine.Current.Backend;
            return backend is IGraphicsBackend g ? g.Graphics : s_fallback.GetValue(backend, _ => new MemoryGraphicsDevice());
        }
    }

    public abstract string Name { get; }

    public RenderTexturePool Pool { get; }

    /// <summary>Width and height of the screen in pixels, as drawing sees them.</summary>
    public abstract int ScreenWidth { get; }

    public abstract int ScreenHeight { get; }

    internal Dictionary<string, Texture> GlobalTextures { get; } = [];
    internal Dictionary<string, float> GlobalFloats { get; } = [];
    internal Dictionary<string, Vector4> GlobalVectors { get; } = [];
    internal Dictionary<string, Matrix4> GlobalMatrices { get; } = [];

    /// <summary>Whether this device can draw into a render texture of <paramref name="format"/>.</summary>
    public abstract bool SupportsRenderTextureFormat(RenderTextureFormat format);

    internal abstract void CreateTexture(Texture2D texture);

    internal abstract void UploadTexture(Texture2D texture, bool regenerateMips);

    internal abstract void CreateRenderTexture(RenderTexture texture);

    internal abstract void DestroyTexture(Texture texture);

    internal virtual void SamplingChanged(Texture texture) { }

    internal abstract Color32[] ReadPixels(RenderTexture texture);

    /// <summary>Makes <paramref name="target"/> (null: the screen) the target of the following clears and draws.</summary>
    internal abstract void SetTarget(RenderTexture? target);

    internal abstract RenderTexture? CurrentTarget { get; }

    internal abstract void Clear(Color color);

    internal abstract void DrawQuad(in QuadDraw quad);

    /// <summary>Draws one line of text; <paramref name="origin"/> is the lower-left corner of its line box, <paramref name="size"/> the line height.</summary>
    internal abstract void DrawText(string text, Vector2 origin, float size, Color color);

    /// <summary>
    /// Told the texts a frame's UI is about to draw, before any of them: a device whose fonts hold only the characters
    /// drawn so far takes in every new one at once rather than text by text.
    /// </summary>
    internal virtual void PrepareText(IReadOnlyList<string> texts) { }

    /// <summary>Draws a line of text with an outline <paramref name="width"/> pixels wide around its letters.</summary>
    internal virtual void DrawOutlinedText(string text, Vector2 origin, float size, Color color, Color outline, float width)
    {
        DrawText(text, origin + new Vector2(-width, 0), size, outline);
        DrawText(text, origin + new Vector2(width, 0), size, outline);
        DrawText(text, origin + new Vector2(0, -width), size, outline);
        DrawText(text, origin + new Vector2(0, width), size, outline);
        DrawText(text, origin, size, color);
    }

    /// <summary>The width in pixels of a line of text at line height <paramref name="size"/>.</summary>
    public abstract float MeasureText(string text, float size);

    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the screen), plainly or through a material.</summary>
    internal virtual void FullScreenPass(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        SetTarget(destination);
        var (w, h) = destination is null ? (ScreenWidth, ScreenHeight) : (destination.Width, destination.Height);
        DrawQuad(QuadDraw.FullTarget(w, h, source, material, pass));
    }

    /// <summary>Starts the meshes of one camera in the current target: depth testing on, the camera's view for every draw.</summary>
    internal abstract void BeginMeshes(in SceneView view);

    /// <summary>Draws one sub-mesh with its material's shader and render state (blend, culling, depth write).</summary>
    internal abstract void DrawMesh(in MeshDraw draw);

    /// <summary>Ends the meshes of a camera: depth testing off again for flat drawing.</summary>
    internal abstract void EndMeshes();

    /// <summary>Clears the depth buffer of the current target, keeping its colours.</summary>
    internal abstract void ClearDepth();

    /// <summary>Frees what the device holds for a mesh.</summary>
    internal virtual void DestroyMesh(Mesh mesh) { }

    internal virtual void BeginFrame() { }

    internal virtual void EndFrame() => Pool.EndFrame();

    public virtual void Dispose()
    {
        Pool.Clear();
        GC.SuppressFinalize(this);
    }
}
