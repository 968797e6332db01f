using System.Runtime.InteropServices;
using System.Text;
using lua_State = nint;

namespace Quml.Importers;

/// <summary>
/// The few entries of the native Lua library that compiling a chunk needs: a bare state (no libraries opened, so
/// nothing a script names can run), the loader, which compiles without calling, and the error text.
/// </summary>
static unsafe class LuaSyntax
{
    const string Library = "tolua";
    static nint s_library;
    static delegate* unmanaged[Cdecl]<lua_State> s_newstate;
    static delegate* unmanaged[Cdecl]<lua_State, void> s_close;
    static delegate* unmanaged[Cdecl]<lua_State, byte*, int, byte*, int> s_loadbuffer;
    static delegate* unmanaged[Cdecl]<lua_State, int, int*, byte*> s_tolstring;
    static readonly object s_bind = new();

    static void Bind()
    {
        lock (s_bind)
        {
            if (s_library != 0) return;
            var library = NativeLibrary.Load(Library, typeof(LuaSyntax).Assembly, null);
            // luaL_newstate and lua_close come from Lua itself, which the library links; the lookup finds them through it.
            s_newstate = (delegate* unmanaged[Cdecl]<lua_State>)NativeLibrary.GetExport(library, "luaL_newstate");
            s_close = (delegate* unmanaged[Cdecl]<lua_State, void>)NativeLibrary.GetExport(library, "lua_close");
            s_loadbuffer = (delegate* unmanaged[Cdecl]<lua_State, byte*, int, byte*, int>)NativeLibrary.GetExport(library, "tolua_loadbuffer");
            s_tolstring = (delegate* unmanaged[Cdecl]<lua_State, int, int*, byte*>)NativeLibrary.GetExport(library, "tolua_tolstring");
            s_library = library;
        }
    }

    /// <summary>Compiles <paramref name="source"/> as the chunk "@<paramref name="chunkName"/>"; null when it compiles, else Lua's message.</summary>
    public static string? Compile(ReadOnlySpan<byte> source, string chunkName)
    {
        if (s_library == 0) Bind();
        var name = Encoding.UTF8.GetBytes("@" + chunkName + "\0");
        var state = s_newstate();
        if (state == 0) throw new OutOfMemoryException("the native Lua library could not make a state");
        try
        {
            int status;
            fixed (byte* s = source)
            fixed (byte* n = name)
                status = s_loadbuffer(state, s, source.Length, n);
            if (status == 0) return null;
            int length;
            var text = s_tolstring(state, -1, &length);
            return text is null ? $"Lua error {status}" : Encoding.UTF8.GetString(text, length);
        }
        finally
        {
            s_close(state);
        }
    }
}
