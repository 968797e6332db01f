using System.Runtime.InteropServices;

namespace LuaInterface;

/// <summary>
/// Lua's activation record as the library exchanges it: 192 bytes with a 128-byte source area.
/// The bindings copy it into a native record before the call (through the runtime's marshaller,
/// so a <see cref="_short_src"/> shorter than 128 bytes fails before the library is called) and
/// back after it.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Lua_Debug
{
    /// <summary>Size of the native record.</summary>
    internal const int NativeSize = 192;

    private const int ShortSrcSize = 128;

    public int eventcode;
    public nint _name;
    public nint _namewhat;
    public nint _what;
    public nint _source;
    public int currentline;
    public int nups;
    public int linedefined;
    public int lastlinedefined;

    [MarshalAs(UnmanagedType.ByValArray, SizeConst = ShortSrcSize)]
    public byte[]? _short_src;

    public int i_ci;

    public readonly string name => tostring(_name);

    public readonly string namewhat => tostring(_namewhat);

    public readonly string what => tostring(_what);

    public readonly string source => tostring(_source);

    public readonly string short_src
    {
        get
        {
            if (_short_src is null)
                return string.Empty;
            return System.Text.Encoding.UTF8.GetString(_short_src, 0, GetShortSrcLen(_short_src));
        }
    }

    private static string tostring(nint p)
    {
        if (p == 0)
            return string.Empty;
        return LuaBaseDLL.lua_ptrtostring(p, LuaBaseDLL.tolua_strlen(p));
    }

    private static int GetShortSrcLen(byte[] str)
    {
        var len = Math.Min(str.Length, ShortSrcSize);
        var zero = Array.IndexOf(str, (byte)0, 0, len);
        return zero < 0 ? len : zero;
    }
}
