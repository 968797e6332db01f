using System.Runtime.InteropServices;

namespace Quml.Engine;

/// <summary>
/// The few OpenGL entries the window needs beside raylib's batch layer, taken from the system's libGL (they are
/// OpenGL 1.1 entries, which the library exports for the current context).
/// </summary>
static unsafe class OpenGl
{
    const uint GL_TEXTURE_2D = 0x0DE1, GL_RGBA = 0x1908, GL_RGBA8 = 0x8058, GL_UNSIGNED_BYTE = 0x1401;
    const uint GL_UNPACK_ALIGNMENT = 0x0CF5;
    const uint GL_TRIANGLES = 0x0004, GL_UNSIGNED_SHORT = 0x1403, GL_UNSIGNED_INT = 0x1405;
    const uint GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_FRAMEBUFFER = 0x8D40;
    const uint GL_COLOR_BUFFER_BIT = 0x4000, GL_DEPTH_BUFFER_BIT = 0x0100, GL_NEAREST = 0x2600, GL_LINEAR = 0x2601;

    static readonly delegate* unmanaged[Cdecl]<uint, int, uint, nint, void> glDrawElements;
    static readonly delegate* unmanaged[Cdecl]<uint, void> glClear;
    static readonly delegate* unmanaged[Cdecl]<uint, uint, void> glBindTexture;
    static readonly delegate* unmanaged[Cdecl]<uint, int, void> glPixelStorei;
    static readonly delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, uint, uint, void*, void> glTexSubImage2D;
    static readonly delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, uint, uint, void*, void> glTexImage2D;
    static readonly delegate* unmanaged[Cdecl]<uint, uint, void> glBindFramebuffer;
    static readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, uint, uint, void> glBlitFramebuffer;
    static readonly bool s_loaded;
    static readonly bool s_canBlit;

    static OpenGl()
    {
        // Windows' OpenGL library and its lookup of newer entries; elsewhere the system's libGL with the GLX lookup.
        var windows = OperatingSystem.IsWindows();
        if (!NativeLibrary.TryLoad(windows ? "opengl32.dll" : "libGL.so.1", out var gl)) return;
        if (!NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind)
            || !NativeLibrary.TryGetExport(gl, "glPixelStorei", out var store)
            || !NativeLibrary.TryGetExport(gl, "glTexSubImage2D", out var sub)) return;
        glBindTexture = (delegate* unmanaged[Cdecl]<uint, uint, void>)bind;
        if (NativeLibrary.TryGetExport(gl, "glClear", out var clear)) glClear = (delegate* unmanaged[Cdecl]<uint, void>)clear;
        if (NativeLibrary.TryGetExport(gl, "glDrawElements", out var draw)) glDrawElements = (delegate* unmanaged[Cdecl]<uint, int, uint, nint, void>)draw;
        glPixelStorei = (delegate* unmanaged[Cdecl]<uint, int, void>)store;
        glTexSubImage2D = (delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, uint, uint, void*, void>)sub;
        if (NativeLibrary.TryGetExport(gl, "glTexImage2D", out var image)) glTexImage2D = (delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, uint, uint, void*, void>)image;
        s_loaded = true;
        // Framebuffer entries are newer than the library's own exports and come through the GLX (or WGL) lookup.
        if (!NativeLibrary.TryGetExport(gl, windows ? "wglGetProcAddress" : "glXGetProcAddressARB", out var lookupAddress)) return;
        var lookup = (delegate* unmanaged[Cdecl]<byte*, nint>)lookupAddress;
        nint bindFramebuffer, blitFramebuffer;
        fixed (byte* name = "glBindFramebuffer\0"u8) bindFramebuffer = lookup(name);
        fixed (byte* name = "glBlitFramebuffer\0"u8) blitFramebuffer = lookup(name);
        if (bindFramebuffer == 0 || blitFramebuffer == 0) return;
        glBindFramebuffer = (delegate* unmanaged[Cdecl]<uint, uint, void>)bindFramebuffer;
        glBlitFramebuffer = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, uint, uint, void>)blitFramebuffer;
        s_canBlit = true;
    }

    public static bool CanBlit => s_canBlit;

    /// <summary>Clears the depth buffer of the bound framebuffer.</summary>
    public static void ClearDepth()
    {
        if (glClear != null) glClear(GL_DEPTH_BUFFER_BIT);
    }

    public static bool CanDrawElements => glDrawElements != null;

    /// <summary>Draws <paramref name="count"/> indices of the bound vertex array as triangles, from byte <paramref name="offset"/> of its index buffer.</summary>
    public static void DrawTriangles(int count, bool wideIndices, int offset) =>
        glDrawElements(GL_TRIANGLES, count, wideIndices ? GL_UNSIGNED_INT : GL_UNSIGNED_SHORT, offset);

    /// <summary>
    /// Copies the colour image of framebuffer <paramref name="from"/> over the whole of <paramref name="to"/> (0: the
    /// screen), scaling with bilinear filtering when the sizes differ, then binds <paramref name="bound"/> again.
    /// </summary>
    public static void BlitFramebuffer(uint from, int fromWidth, int fromHeight, uint to, int toWidth, int toHeight, uint bound)
    {
        glBindFramebuffer(GL_READ_FRAMEBUFFER, from);
        glBindFramebuffer(GL_DRAW_FRAMEBUFFER, to);
        var filter = fromWidth == toWidth && fromHeight == toHeight ? GL_NEAREST : GL_LINEAR;
        glBlitFramebuffer(0, 0, fromWidth, fromHeight, 0, 0, toWidth, toHeight, GL_COLOR_BUFFER_BIT, filter);
        glBindFramebuffer(GL_FRAMEBUFFER, bound);
    }

    /// <summary>
    /// Makes levels 1 and up of the texture <paramref name="id"/> (level 0 made already) with <paramref name="texture"/>'s
    /// chain as their texels; false when the entry is missing. A software renderer's own mipmap generation compiles
    /// a pass the first time and costs far more than these few small copies.
    /// </summary>
    public static bool TryCreateLevels(uint id, Texture2D texture)
    {
        if (!s_loaded || glTexImage2D == null) return false;
        glBindTexture(GL_TEXTURE_2D, id);
        glPixelStorei(GL_UNPACK_ALIGNMENT, 4);
        for (var level = 1; level < texture.MipmapCount; level++)
        {
            fixed (Color32* pixels = texture.MipLevel(level))
                glTexImage2D(GL_TEXTURE_2D, level, (int)GL_RGBA8, texture.MipWidth(level), texture.MipHeight(level), 0, GL_RGBA, GL_UNSIGNED_BYTE, pixels);
        }
        glBindTexture(GL_TEXTURE_2D, 0);
        return true;
    }

    /// <summary>Sends levels 1 and up of <paramref name="texture"/>'s chain to the texture <paramref name="id"/>; false when the entries are missing.</summary>
    public static bool TryUploadLevels(uint id, Texture2D texture)
    {
        if (!s_loaded) return false;
        glBindTexture(GL_TEXTURE_2D, id);
        glPixelStorei(GL_UNPACK_ALIGNMENT, 4);
        for (var level = 1; level < texture.MipmapCount; level++)
        {
            fixed (Color32* pixels = texture.MipLevel(level))
                glTexSubImage2D(GL_TEXTURE_2D, level, 0, 0, texture.MipWidth(level), texture.MipHeight(level), GL_RGBA, GL_UNSIGNED_BYTE, pixels);
        }
        // raylib binds each batch's textures itself when it draws; leave the unit as it found it.
        glBindTexture(GL_TEXTURE_2D, 0);
        return true;
    }
}
