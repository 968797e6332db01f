using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace LuaInterface;

/// <summary>
/// The bindings of the native Lua library "tolua": one static binding per native entry, each
/// looked up by name on its first call and then called directly through a cdecl function
/// pointer, and a main_ forwarder for each, which is what the downloaded game code calls.
/// </summary>
[SkipLocalsInit]
public unsafe partial class LuaBaseDLL
{
    private const string LUADLL = "tolua";

    // The library the bindings resolve against; tests point it at a stand-in.
    private static string s_libraryName = LUADLL;
    private static nint s_library;

    public LuaBaseDLL()
    {
    }

    /// <summary>Nothing to prepare: every entry binds itself on first use.</summary>
    public static void Init()
    {
    }

    /// <summary>The <paramref name="len"/> bytes at <paramref name="str"/> as UTF-8 text (zero bytes included).</summary>
    public static string lua_ptrtostring(nint str, int len)
    {
        if (str == 0)
            throw new ArgumentNullException("ptr");
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        return Encoding.UTF8.GetString((byte*)str, len);
    }

    // Kept out of line so that the bound path of every binding stays a load, a test and a call.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static nint Bind(string name)
    {
        var library = s_library;
        if (library == 0)
            s_library = library = NativeLibrary.Load(s_libraryName, typeof(LuaBaseDLL).Assembly, null);
        return NativeLibrary.GetExport(library, name);
    }

    /// <summary>Resolves entries against another library from now on; with <paramref name="clearSlots"/>, every entry is looked up again.</summary>
    internal static void UseLibrary(string name, bool clearSlots)
    {
        s_libraryName = name;
        s_library = 0;
        if (clearSlots)
            ClearSlots();
    }
}
