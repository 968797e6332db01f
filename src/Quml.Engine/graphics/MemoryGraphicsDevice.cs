namespace Quml.Engine;

/// <summary>
/// A device without a window: textures and render textures keep their images in memory, clears fill them and plain
/// full-screen passes copy them (nearest texel), while quads and material passes are recorded but not rasterised.
/// The commands of the frame in progress and of the last finished frame are kept for tests.
/// </summary>
public sealed class MemoryGraphicsDevice : GraphicsDevice
{
    readonly Func<(int Width, int Height)>? _screen;
    List<GraphicsCommand> _frame = [];
    RenderTexture? _target;

    /// <param name="screen">The screen size; null follows the current engine's screen.</param>
    public MemoryGraphicsDevice(Func<(int Width, int Height)>? screen = null) => _screen = screen;

    public override string Name => "memory";

    public override int ScreenWidth => _screen?.Invoke().Width ?? GameEngine.Current.ScreenWidth;

    public override int ScreenHeight => _screen?.Invoke().Height ?? GameEngine.Current.ScreenHeight;

    /// <summary>The answer for RGB565 render textures; tests set it to try both branches.</summary>
    public bool SupportsRgb565 { get; set; } = true;

    /// <summary>Commands since the current frame began.</summary>
    public IReadOnlyList<GraphicsCommand> Commands => _frame;

    /// <summary>Commands of the last finished frame.</summary>
    public IReadOnlyList<GraphicsCommand> LastFrame { get; private set; } = [];

    public override bool SupportsRenderTextureFormat(RenderTextureFormat format) =>
        format != RenderTextureFormat.RGB565 || SupportsRgb565;

    internal override void CreateTexture(Texture2D texture) => texture.DeviceData = this;

    internal override void UploadTexture(Texture2D texture, bool regenerateMips) => UploadCount++;

    /// <summary>Uploads of 2D textures so far.</summary>
    public int UploadCount { get; private set; }

    internal override void CreateRenderTexture(RenderTexture texture) => texture.DeviceData = new Color32[texture.Width * texture.Height];

    internal override void DestroyTexture(Texture texture)
    {
        if (_target == texture) _target = null;
    }

    internal override Color32[] ReadPixels(RenderTexture texture) => (Color32[])Image(texture).Clone();

    internal override void SetTarget(RenderTexture? target) => _target = target;

    internal override RenderTexture? CurrentTarget => _target;

    internal override void Clear(Color color)
    {
        _frame.Add(new GraphicsCommand(GraphicsCommandKind.Clear, _target, null, null, -1, null, null));
        if (_target is null) return;
        Array.Fill(Image(_target), Store(_target.Format, color));
    }

    internal override void DrawQuad(in QuadDraw quad) =>
        _frame.Add(new GraphicsCommand(GraphicsCommandKind.Quad, _target, quad.Texture, quad.Material, quad.Pass, null, null));

    internal override void DrawText(string text, System.Numerics.Vector2 origin, float size, Color color) =>
        _frame.Add(new GraphicsCommand(GraphicsCommandKind.Text, _target, null, null, -1, null, null, text, origin, size));

    /// <summary>Kept as one command: the line, with the outline's colour.</summary>
    internal override void DrawOutlinedText(string text, System.Numerics.Vector2 origin, float size, Color color, Color outline, float width) =>
        _frame.Add(new GraphicsCommand(GraphicsCommandKind.Text, _target, null, null, -1, null, null, text, origin, size, Outline: outline));

    /// <summary>Without fonts the width is estimated: half the line height for a Latin letter, the full height for others.</summary>
    public override float MeasureText(string text, float size) => text.Sum(c => c < 0x2E80 ? 0.55f : 1f) * size;

    internal override void FullScreenPass(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        _target = destination;
        _frame.Add(new GraphicsCommand(GraphicsCommandKind.Pass, destination, source, material, pass,
            material is null ? null : new Dictionary<string, Texture>(material.Textures),
            new Dictionary<string, Texture>(GlobalTextures)));
        if (material is null && destination is not null) Copy(source, destination);
    }

    SceneView _view;
    bool _inMeshes;

    internal override void BeginMeshes(in SceneView view)
    {
        _view = view;
        _inMeshes = true;
    }

    /// <summary>Meshes are recorded with everything that decides how they would look, and checked as the window's device checks them.</summary>
    internal override void DrawMesh(in MeshDraw draw)
    {
        if (!_inMeshes) throw new InvalidOperationException("meshes are drawn between BeginMeshes and EndMeshes");
        draw.Mesh.Validate();
        if (!ReferenceEquals(draw.Mesh.DeviceOwner, this))
        {
            draw.Mesh.DeviceOwner = this;
            draw.Mesh.DeviceData = this;
            MeshUploads++;
        }
        var m = draw.Material;
        var record = new MeshDrawRecord(draw.Mesh, draw.SubMesh, m, draw.ObjectToWorld, draw.Renderer, m.Blend, m.Cull, true, !m.IsTransparent, _view);
        _frame.Add(new GraphicsCommand(GraphicsCommandKind.Mesh, _target, m.MainTexture, m, -1, null, null, MeshDraw: record));
    }

    /// <summary>Meshes that reached this device for the first time.</summary>
    public int MeshUploads { get; private set; }

    /// <summary>The mesh draws since the current frame began, in drawing order.</summary>
    public IEnumerable<MeshDrawRecord> MeshDraws => _frame.Where(c => c.MeshDraw is not null).Select(c => c.MeshDraw!);

    /// <summary>The mesh draws of the last finished frame, in drawing order.</summary>
    public IEnumerable<MeshDrawRecord> LastFrameMeshDraws => LastFrame.Where(c => c.MeshDraw is not null).Select(c => c.MeshDraw!);

    internal override void EndMeshes() => _inMeshes = false;

    internal override void ClearDepth() { }

    internal override void DestroyMesh(Mesh mesh)
    {
        mesh.DeviceData = null;
        mesh.DeviceOwner = null;
    }

    internal override void EndFrame()
    {
        LastFrame = _frame;
        _frame = [];
        base.EndFrame();
    }

    static Color32[] Image(RenderTexture texture) => texture.DeviceData as Color32[] ?? throw new ObjectDisposedException(texture.Name);

    static void Copy(Texture source, RenderTexture destination)
    {
        ReadOnlySpan<Color32> src = source switch
        {
            Texture2D t => t.Level0,
            RenderTexture r => Image(r),
            _ => throw new NotSupportedException(source.GetType().Name),
        };
        var dst = Image(destination);
        int sw = source.Width, sh = source.Height, dw = destination.Width, dh = destination.Height;
        var keepsAll = destination.Format != RenderTextureFormat.RGB565;
        if (sw == dw && sh == dh && keepsAll)
        {
            // The common case (an effect's pass between screen-sized images) is a plain copy.
            src[..dst.Length].CopyTo(dst);
            return;
        }
        // Nearest texel: the source column of each destination column is worked out once, not per pixel.
        var columns = new int[dw];
        for (var x = 0; x < dw; x++) columns[x] = (int)((x + 0.5) * sw / dw);
        for (var y = 0; y < dh; y++)
        {
            var from = src.Slice((int)((y + 0.5) * sh / dh) * sw, sw);
            var to = dst.AsSpan(y * dw, dw);
            if (keepsAll)
                for (var x = 0; x < dw; x++) to[x] = from[columns[x]];
            else
                for (var x = 0; x < dw; x++) to[x] = Store(destination.Format, from[columns[x]]);
        }
    }

    // What the target format keeps of a colour: RGB565 drops the low bits and the alpha. The rounding of each channel
    // is looked up, as a screen-sized pass stores every pixel through it.
    static readonly byte[] s_five = Quantised(31), s_six = Quantised(63);

    static byte[] Quantised(int levels)
    {
        var table = new byte[256];
        for (var v = 0; v < 256; v++) table[v] = (byte)(((v * levels + 127) / 255 * 255 + levels / 2) / levels);
        return table;
    }

    static Color32 Store(RenderTextureFormat format, Color32 c) =>
        format != RenderTextureFormat.RGB565 ? c : new Color32(s_five[c.r], s_six[c.g], s_five[c.b], 255);
}
