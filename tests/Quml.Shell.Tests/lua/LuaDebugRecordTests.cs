/*
 * Checks the Lua_Debug record that C# shares with the native library, and lua_ptrtostring, which
 * turns native bytes into text. Field positions are fixed by number, because a moved field would
 * make both sides read different memory. The text tests cover absent pointers, zero bytes and
 * areas without a terminator.
 */
using System.Runtime.InteropServices;
using System.Text;
using LuaInterface;

namespace Quml.Shell.Tests.Lua;

[Collection(LuaBindingCollection.Name)]
public sealed class LuaDebugRecordTests
{
    [Fact]
    public void TheRecordCrossesAs192BytesInTheFixedLayout()
    {
        Assert.Equal(192, Marshal.SizeOf<Lua_Debug>());
        // The first pointer starts at 8 to keep its alignment. The 128-byte area runs from 56 to
        // 184, and i_ci ends at 188, which alignment rounds up to 192.
        var offsets = new (string Field, int Offset)[]
        {
            ("eventcode", 0), ("_name", 8), ("_namewhat", 16), ("_what", 24), ("_source", 32),
            ("currentline", 40), ("nups", 44), ("linedefined", 48), ("lastlinedefined", 52),
            ("_short_src", 56), ("i_ci", 184),
        };
        foreach (var (field, offset) in offsets)
            Assert.Equal(offset, (int)Marshal.OffsetOf<Lua_Debug>(field));
    }

    /// <summary>
    /// "湖.lua" takes 3 + 4 = 7 bytes, hence the padding of 128 - 7. The area full of 's' has no
    /// zero byte, so reading must stop at its end.
    /// </summary>
    public static TheoryData<byte[]?, string> ShortSources => new()
    {
        { null, "" },
        { new byte[128], "" },
        { Enumerable.Repeat((byte)'s', 128).ToArray(), new string('s', 128) },
        { Encoding.UTF8.GetBytes("湖.lua").Concat(new byte[128 - 7]).ToArray(), "湖.lua" },
        { Encoding.UTF8.GetBytes("a\0b").Concat(new byte[125]).ToArray(), "a" },
    };

    [Theory]
    [MemberData(nameof(ShortSources))]
    public void ShortSrcIsTheSourceAreaUpToItsFirstZeroByte(byte[]? area, string expected)
    {
        var ar = new Lua_Debug { _short_src = area };
        Assert.Equal(expected, ar.short_src);
    }

    [Fact]
    public void AbsentNamesReadAsEmptyTextNotNull()
    {
        var ar = new Lua_Debug();
        Assert.Equal("", ar.name);
        Assert.Equal("", ar.namewhat);
        Assert.Equal("", ar.what);
        Assert.Equal("", ar.source);
    }

    [Fact]
    public unsafe void Ptrtostring_decodes_exactly_the_range_zero_bytes_included()
    {
        var bytes = Encoding.UTF8.GetBytes("鱼\0线");
        fixed (byte* p = bytes)
        {
            Assert.Equal("", LuaBaseDLL.lua_ptrtostring((nint)p, 0));
            Assert.Equal("鱼\0线", LuaBaseDLL.lua_ptrtostring((nint)p, bytes.Length));
            // Lengths count bytes: the text is 3 + 1 + 3 = 7 bytes long, and 3 covers just the
            // first character.
            Assert.Equal("鱼", LuaBaseDLL.lua_ptrtostring((nint)p, 3));
        }
        var error = Assert.Throws<ArgumentNullException>(() => LuaBaseDLL.lua_ptrtostring(0, 3));
        Assert.Equal("ptr", error.ParamName);
    }
}
