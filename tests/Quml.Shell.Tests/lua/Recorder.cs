using System.Runtime.InteropServices;
using LuaInterface;

namespace Quml.Shell.Tests.Lua;

/// <summary>
/// Points the binding at the test library whose entries record their calls (native/tolua-recorder)
/// while it lives, and back at "tolua" when disposed. Each entry records "name(arguments)".
/// </summary>
internal sealed unsafe class Recorder : IDisposable
{
    private const string Library = "tolua-recorder";
    private readonly delegate* unmanaged[Cdecl]<nint> _last;
    private readonly delegate* unmanaged[Cdecl]<void> _reset;

    public Recorder()
    {
        var handle = NativeLibrary.Load(Library, typeof(Recorder).Assembly, null);
        _last = (delegate* unmanaged[Cdecl]<nint>)NativeLibrary.GetExport(handle, "recorder_last");
        _reset = (delegate* unmanaged[Cdecl]<void>)NativeLibrary.GetExport(handle, "recorder_reset");
        LuaBaseDLL.UseLibrary(Library, clearSlots: true);
        Reset();
    }

    /// <summary>The last call the library received, empty after <see cref="Reset"/>.</summary>
    public string Last => Marshal.PtrToStringUTF8(_last()) ?? "";

    public void Reset() => _reset();

    /// <summary>How the recorder writes a text argument: its UTF-8 bytes in hex, quoted.</summary>
    public static string Hex(string text) => "\"" + Convert.ToHexStringLower(System.Text.Encoding.UTF8.GetBytes(text)) + "\"";

    public void Dispose() => LuaBaseDLL.UseLibrary("tolua", clearSlots: true);
}
