/*
 * Creates, fills, samples, reads back and destroys the engine's textures through raylib, and
 * decides whether drawing goes to the screen or to a render texture. CreateTexture and
 * CreateRenderTexture leave a DeviceTexture in the texture's DeviceData; later work fetches it
 * through Data, and DestroyTexture clears it. Quads wait in raylib's batch, so operations that
 * change or read what those quads touch call Flush first. SetTarget and Bind switch the output and
 * keep it in _target, where null means the screen. The object is built after the window opens and
 * disposed before it closes, since its calls need the OpenGL context.
 */
using System.Numerics;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlPixelFormat = Raylib_cs.PixelFormat;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Quml.Engine;

/// <summary>
/// The window's device: OpenGL through raylib's batch layer. Textures keep their rows bottom first, as OpenGL does,
/// and every quad is drawn with explicit texture coordinates, so images come out upright on the screen and in render
/// textures alike. Must be used on the thread that opened the window.
/// </summary>
sealed unsafe partial class RaylibGraphicsDevice : GraphicsDevice
{
    /// <summary>
    /// Raw OpenGL enum values, passed by ApplySampling straight to Rlgl.TextureParameters.
    /// </summary>
    const int GlTextureMagFilter = 0x2800, GlTextureMinFilter = 0x2801, GlTextureWrapS = 0x2802, GlTextureWrapT = 0x2803;
    const int GlNearest = 0x2600, GlLinear = 0x2601, GlLinearMipmapLinear = 0x2703, GlRepeat = 0x2901, GlClampToEdge = 0x812F;

    /// <summary>
    /// The GPU side of one engine texture, kept in its DeviceData. Framebuffer stays 0 for a plain
    /// texture, which is how DestroyTexture knows there is none to unload. Mipmaps counts the
    /// levels present on the GPU, so 1 means the full-size image alone.
    /// </summary>
    sealed class DeviceTexture
    {
        public uint Id;
        public uint Framebuffer;
        public RlPixelFormat Format;
        public int Mipmaps = 1;
    }

    /// <summary>
    /// Probed once in the constructor, because the answer needs a live OpenGL context.
    /// </summary>
    readonly bool _rgb565;
    readonly RaylibFonts _fonts = new();
    RenderTexture? _target;
    bool _disposed;

    public RaylibGraphicsDevice()
    {
        // 2D quads may be mirrored by a negative scale; they must not be culled for it.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _rgb565 = ProbeRenderFormat(RlPixelFormat.UncompressedR5G6B5);
    }

    public override string Name => "OpenGL (raylib)";

    public override int ScreenWidth => Rl.GetScreenWidth();

    public override int ScreenHeight => Rl.GetScreenHeight();

    /// <summary>Whether the device is still usable (the window is open).</summary>
    internal bool IsOpen => !_disposed;

    public override bool SupportsRenderTextureFormat(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.Default or RenderTextureFormat.ARGB32 => true,
        RenderTextureFormat.RGB565 => _rgb565,
        _ => false,
    };

    // A format is renderable when a framebuffer with a texture of it as colour attachment is complete.
    static bool ProbeRenderFormat(RlPixelFormat format)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        // Null data allocates the texture without contents; its format is what is being tested, so
        // 4 × 4 is enough.
        var tex = Rlgl.LoadTexture(null, 4, 4, format, 1);
        var complete = false;
        if (tex != 0)
        {
            Rlgl.FramebufferAttach(fbo, tex, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
            complete = Rlgl.FramebufferComplete(fbo);
            Rlgl.UnloadTexture(tex);
        }
        Rlgl.UnloadFramebuffer(fbo);
        return complete;
    }

    internal override void CreateTexture(Texture2D texture)
    {
        CheckOpen();
        fixed (Color32* pixels = texture.Level0)
        {
            // Sends the full-size level alone; smaller levels follow below when the texture has
            // them.
            var id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, RlPixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0) throw new InvalidOperationException($"the device could not create the texture {texture.Name}");
            var data = new DeviceTexture { Id = id, Format = RlPixelFormat.UncompressedR8G8B8A8 };
            texture.DeviceData = data;
            if (texture.MipmapCount > 1)
            {
                if (OpenGl.TryCreateLevels(id, texture)) data.Mipmaps = texture.MipmapCount;
                else GenerateMips(texture, data);
            }
        }
        // Must follow the mipmap step: the trilinear filter is chosen from data.Mipmaps, which is
        // still 1 before it.
        ApplySampling(texture);
    }

    internal override void UploadTexture(Texture2D texture, bool regenerateMips)
    {
        var data = Data(texture);
        // Quads already queued with this texture must be drawn with its old pixels before these
        // are replaced.
        Flush();
        fixed (Color32* pixels = texture.Level0)
            Rlgl.UpdateTexture(data.Id, 0, 0, texture.Width, texture.Height, RlPixelFormat.UncompressedR8G8B8A8, pixels);
        // Without regeneration the smaller levels keep their earlier contents.
        if (!regenerateMips) return;
        // Building the small levels on the CPU and sending them beats the GPU's own mipmap generation by far on a
        // software renderer, where each generated level costs a pass of its own.
        if (data.Mipmaps == texture.MipmapCount && OpenGl.TryUploadLevels(data.Id, texture))
            return;
        // Reached when the level counts differ or the levels could not be uploaded from the CPU.
        GenerateMips(texture, data);
    }

    static void GenerateMips(Texture2D texture, DeviceTexture data)
    {
        var mips = 1;
        // The call writes the resulting level count back through the pointer. If it makes none,
        // the count stays 1 and ApplySampling treats trilinear as plain linear.
        Rlgl.GenTextureMipmaps(data.Id, texture.Width, texture.Height, data.Format, &mips);
        data.Mipmaps = mips;
    }

    internal override void CreateRenderTexture(RenderTexture texture)
    {
        CheckOpen();
        var format = texture.Format == RenderTextureFormat.RGB565 ? RlPixelFormat.UncompressedR5G6B5 : RlPixelFormat.UncompressedR8G8B8A8;
        // Queued quads belong to the target bound now, and the framebuffer calls below may unbind
        // it.
        Flush();
        var fbo = Rlgl.LoadFramebuffer();
        var id = Rlgl.LoadTexture(null, texture.Width, texture.Height, format, 1);
        Rlgl.FramebufferAttach(fbo, id, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        if (texture.Depth > 0)
        {
            // True asks for a renderbuffer rather than a texture, so the attachment below must
            // name the same kind.
            var depth = Rlgl.LoadTextureDepth(texture.Width, texture.Height, true);
            Rlgl.FramebufferAttach(fbo, depth, Raylib_cs.FramebufferAttachType.Depth, Raylib_cs.FramebufferAttachTextureType.Renderbuffer, 0);
        }
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadTexture(id);
            Rlgl.UnloadFramebuffer(fbo);
            throw new InvalidOperationException($"the device could not create a {texture.Width} × {texture.Height} {texture.Format} render texture");
        }
        // Assigned once the framebuffer is known to be complete, so a failed creation leaves no
        // device data behind.
        texture.DeviceData = new DeviceTexture { Id = id, Framebuffer = fbo, Format = format };
        ApplySampling(texture);
        // The active target may have been unbound by the attachment calls; bind it again.
        if (_target is not null) Bind(_target);
    }

    internal override void DestroyTexture(Texture texture)
    {
        // Does nothing after disposal, for a texture never created here, or on a second call.
        if (_disposed || texture.DeviceData is not DeviceTexture data) return;
        // The framebuffer must not be the active target when it is deleted.
        if (_target == texture) SetTarget(null);
        // Queued quads may still refer to this texture's id.
        Flush();
        Rlgl.UnloadTexture(data.Id);
        // Unloading the framebuffer also deletes its depth attachment.
        if (data.Framebuffer != 0) Rlgl.UnloadFramebuffer(data.Framebuffer);
        texture.DeviceData = null;
    }

    internal override void SamplingChanged(Texture texture)
    {
        // A texture not yet on the device needs nothing here: creation applies its current
        // sampling.
        if (!_disposed && texture.DeviceData is DeviceTexture) ApplySampling(texture);
    }

    void ApplySampling(Texture texture)
    {
        var data = Data(texture);
        // A mipmapped minifying filter on a texture without its smaller levels makes it incomplete
        // in OpenGL, so trilinear with one level falls through to linear. Magnifying never uses
        // mipmaps, hence the plain GlLinear there.
        var mips = data.Mipmaps > 1;
        var (min, mag) = texture.FilterMode switch
        {
            FilterMode.Point => (GlNearest, GlNearest),
            FilterMode.Trilinear when mips => (GlLinearMipmapLinear, GlLinear),
            _ => (GlLinear, GlLinear),
        };
        var wrap = texture.WrapMode == TextureWrapMode.Repeat ? GlRepeat : GlClampToEdge;
        Rlgl.TextureParameters(data.Id, GlTextureMinFilter, min);
        Rlgl.TextureParameters(data.Id, GlTextureMagFilter, mag);
        Rlgl.TextureParameters(data.Id, GlTextureWrapS, wrap);
        Rlgl.TextureParameters(data.Id, GlTextureWrapT, wrap);
    }

    internal override Color32[] ReadPixels(RenderTexture texture)
    {
        var data = Data(texture);
        Flush();
        var w = texture.Width;
        var h = texture.Height;
        // The buffer is raylib's allocation and is released with MemFree in the finally block,
        // even when the conversion throws.
        var raw = Rlgl.ReadTexturePixels(data.Id, w, h, data.Format);
        if (raw is null) throw new InvalidOperationException($"the device could not read {texture.Name}");
        try
        {
            // OpenGL returns rows bottom first, which is the engine's order already.
            var result = new Color32[w * h];
            if (data.Format == RlPixelFormat.UncompressedR5G6B5)
            {
                var src = (ushort*)raw;
                for (var i = 0; i < result.Length; i++)
                {
                    int v = src[i];
                    // Adding half the divisor rounds to the nearest value instead of down: a 5-bit
                    // 16 gives (4080 + 15) / 31 = 132, where plain division gives 131, and 31
                    // gives exactly 255. Green has 6 bits, so it uses 63 and 31. The format stores
                    // no alpha, so pixels come out opaque.
                    result[i] = new Color32((byte)((((v >> 11) & 31) * 255 + 15) / 31), (byte)((((v >> 5) & 63) * 255 + 31) / 63), (byte)(((v & 31) * 255 + 15) / 31), 255);
                }
            }
            else
            {
                new ReadOnlySpan<Color32>(raw, result.Length).CopyTo(result);
            }
            return result;
        }
        finally
        {
            Rl.MemFree(raw);
        }
    }

    /// <summary>The screen as drawn so far this frame, bottom row first.</summary>
    internal ScreenCapture CaptureScreen()
    {
        // Reads must come from the screen's framebuffer, so a bound render texture is released,
        // and it stays released afterwards.
        SetTarget(null);
        Flush();
        int w = ScreenWidth, h = ScreenHeight;
        var raw = Rlgl.ReadScreenPixels(w, h);
        try
        {
            // raylib hands the screen over top row first; the engine counts rows from the bottom.
            var pixels = new Color32[w * h];
            var src = new ReadOnlySpan<Color32>(raw, w * h);
            // With h = 720, row 0 is copied from source row 719 and row 719 from source row 0.
            for (var y = 0; y < h; y++) src.Slice((h - 1 - y) * w, w).CopyTo(pixels.AsSpan(y * w, w));
            return new ScreenCapture(w, h, pixels);
        }
        finally
        {
            Rl.MemFree(raw);
        }
    }

    internal override RenderTexture? CurrentTarget => _target;

    internal override void SetTarget(RenderTexture? target)
    {
        CheckOpen();
        if (target == _target) return;
        // Ending texture mode draws the pending batch into the old target and restores the
        // screen's viewport before another target is bound.
        if (_target is not null) Rl.EndTextureMode();
        _target = target;
        if (target is not null) Bind(target);
    }

    /// <summary>
    /// Makes the target current in raylib without touching _target. CreateRenderTexture calls it
    /// directly to rebind, since SetTarget returns early when the target is unchanged.
    /// </summary>
    void Bind(RenderTexture target)
    {
        var data = Data(target);
        var rt = new RlRenderTexture
        {
            Id = data.Framebuffer,
            Texture = new RlTexture { Id = data.Id, Width = target.Width, Height = target.Height, Mipmaps = 1, Format = data.Format },
        };
        Rl.BeginTextureMode(rt);
    }

    internal override void Clear(Color color)
    {
        CheckOpen();
        // Otherwise quads queued before the clear would be drawn after it and show on the cleared
        // surface.
        Flush();
        Rlgl.ClearColor(ToByte(color.r), ToByte(color.g), ToByte(color.b), ToByte(color.a));
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>
    /// Repeats the constructor's setting, so culling switched on during one frame does not carry
    /// into the next.
    /// </summary>
    internal override void BeginFrame() => Rlgl.DisableBackfaceCulling();

    internal override void EndFrame()
    {
        SetTarget(null);
        base.EndFrame();
    }

    /// <summary>
    /// Draws what raylib has batched so far, with the current target and state. Static because the
    /// batch belongs to the library, not to this object.
    /// </summary>
    internal static void Flush() => Rlgl.DrawRenderBatchActive();

    DeviceTexture Data(Texture texture)
    {
        CheckOpen();
        return texture.DeviceData as DeviceTexture ?? throw new ObjectDisposedException(texture.Name, $"the texture {texture.Name} is not on this device");
    }

    void CheckOpen()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(RaylibGraphicsDevice), "the window has been closed");
    }

    /// <summary>
    /// Clamping first keeps the cast in range: 1.7 gives 255 and -0.2 gives 0, while 0.5 becomes
    /// 127.5 and rounds to 128.
    /// </summary>
    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public override void Dispose()
    {
        if (_disposed) return;
        // Must run before _disposed is set, because SetTarget calls CheckOpen, which throws once
        // the flag is true.
        if (_target is not null) SetTarget(null);
        UnloadMeshes();
        UnloadPrograms();
        _fonts.Dispose();
        base.Dispose();
        // From here on DestroyTexture and SamplingChanged return quietly, while calls that pass
        // through CheckOpen throw.
        _disposed = true;
    }
}
