/*
 * Checks the LuaBaseDLL bindings from four sides: their names by reflection, the committed files
 * against the generator, the exports of the real library, and the calls that reach a recording
 * library. The recorder tests make a call and compare recorder.Last, the text of what arrived on
 * the native side. The last tests switch libraries with UseLibrary and watch SlotOf, where 0 means
 * not bound yet. That choice outlives a test, so they put "tolua" back with cleared slots in a
 * finally block.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using LuaInterface;

namespace Quml.Shell.Tests.Lua;

[Collection(LuaBindingCollection.Name)]
public sealed class LuaBindingTableTests
{
    /// <summary>
    /// Property getters would be listed here too. Helpers such as UseLibrary and SlotOf must stay
    /// non-public, or the comparison of names below fails.
    /// </summary>
    private static readonly MethodInfo[] s_publicStatics =
        typeof(LuaBaseDLL).GetMethods(BindingFlags.Public | BindingFlags.Static);

    /// <summary>
    /// lua_gettop becomes main_lua_gettop; the one irregular name starts with "ain_", and the tests
    /// hold the code to that spelling.
    /// </summary>
    private static string ForwarderName(string entry) =>
        entry == "luaopen_cjson_safe" ? "ain_luaopen_cjson_safe" : "main_" + entry;

    /// <summary>
    /// Single fails on an absent name and on an overloaded one, so a lookup yields exactly one
    /// method.
    /// </summary>
    private static MethodInfo Method(string name) => Assert.Single(s_publicStatics, m => m.Name == name);

    [Fact]
    public void TheTableHas158BindingsWithAForwarderEachAndNothingElsePublic()
    {
        var entries = LuaBaseDLL.EntryNames;
        Assert.Equal(158, entries.Length);
        Assert.Equal(entries.Length, entries.Distinct().Count());
        // 158 bindings, 158 forwarders and two extra methods make 318 names. Both sides are sorted
        // but keep duplicates, so an added overload fails as well.
        var expected = entries.Concat(entries.Select(ForwarderName)).Append("Init").Append("lua_ptrtostring").Order();
        Assert.Equal(expected, s_publicStatics.Select(m => m.Name).Order());
        Assert.Contains(s_publicStatics, m => m.Name == "ain_luaopen_cjson_safe");
        Assert.DoesNotContain(s_publicStatics, m => m.Name == "main_luaopen_cjson_safe");
    }

    [Fact]
    public void TheGeneratedBindingsFollowTheEntryTable()
    {
        // Takes the name out of lines shaped like "int lua_gettop(" and skips the others. The
        // comparison includes order, so moving a line in the table without regenerating fails.
        var table = File.ReadAllLines(Path.Combine(RepositoryRoot(), "src", "Quml.Shell", "lua", "gen", "bindings.txt"))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\w+\s+(\w+)\("))
            .Where(m => m.Success)
            .Select(m => m.Groups[1].Value);
        Assert.Equal(table, LuaBaseDLL.EntryNames);
    }

    // The generator run again into a scratch folder must give the committed files byte for byte: an entry whose
    // signature changed in the table but not in the code (or code edited by hand) shows here.
    [Theory]
    [InlineData("src/Quml.Shell/lua/LuaBaseDLL.Bindings.cs")]
    [InlineData("src/Quml.Shell/lua/LuaBaseDLL.Forwarders.cs")]
    [InlineData("native/tolua-recorder/recorder.c")]
    public async Task TheCommittedGeneratedFilesAreWhatTheGeneratorWritesNow(string file)
    {
        var root = RepositoryRoot();
        // The generator writes here and not into the repository, so a run of the tests leaves the
        // committed files alone.
        var scratch = Directory.CreateTempSubdirectory("quml-gen-").FullName;
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo("python3")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { Path.Combine(root, "src", "Quml.Shell", "lua", "gen", "generate.py"), "--output", scratch })
                start.ArgumentList.Add(a);
            using var python = System.Diagnostics.Process.Start(start)!;
            // Reading of the error stream starts before the output is awaited. Were they read one
            // after the other, a full error pipe could block python while the test waits for its
            // output to end.
            var errors = python.StandardError.ReadToEndAsync();
            await python.StandardOutput.ReadToEndAsync();
            await python.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(python.ExitCode == 0, "generate.py failed: " + await errors);

            var committed = await File.ReadAllBytesAsync(Path.Combine(root, file));
            // The generator keeps the repository's relative paths under its output folder, so the
            // same path finds both copies.
            var generated = await File.ReadAllBytesAsync(Path.Combine(scratch, file));
            if (!committed.AsSpan().SequenceEqual(generated))
            {
                var a = Encoding.UTF8.GetString(committed).Split('\n');
                var b = Encoding.UTF8.GetString(generated).Split('\n');
                var line = Enumerable.Range(0, Math.Max(a.Length, b.Length)).First(i => i >= a.Length || i >= b.Length || a[i] != b[i]);
                Assert.Fail($"{file} is stale: run python3 src/Quml.Shell/lua/gen/generate.py. First difference at line {line + 1}:\n" +
                    $"  committed: {(line < a.Length ? a[line] : "(end of file)")}\n  generated: {(line < b.Length ? b[line] : "(end of file)")}");
            }
        }
        finally
        {
            Directory.Delete(scratch, true);
        }
    }

    // Found from the test's output folder up to the repository.
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // The parent of a root folder is null, which ends the loop; the assertion then fails the
        // test if no folder held the solution.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quml.sln")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return dir.FullName;
    }

    [Fact]
    public void EveryEntryResolvesInTheRealLibraryAndTheDebugRecordEntriesAreItsOwn()
    {
        // Loaded on behalf of the binding's assembly, so the short name is probed by the rules
        // .NET applies to that assembly.
        var tolua = NativeLibrary.Load("tolua", typeof(LuaBaseDLL).Assembly, null);
        // Collects the missing names first, so that one failure lists them together.
        var missing = LuaBaseDLL.EntryNames.Where(n => !NativeLibrary.TryGetExport(tolua, n, out _)).ToList();
        Assert.Empty(missing);

        // Lua's own entries come from Lua; the four that take the 192-byte record must not.
        var lua = NativeLibrary.Load("liblua5.1.so.0");
        // Equal addresses show that the export is Lua's own function and not a second copy.
        Assert.Equal(NativeLibrary.GetExport(lua, "lua_gettop"), NativeLibrary.GetExport(tolua, "lua_gettop"));
        foreach (var name in new[] { "lua_getstack", "lua_getinfo", "lua_getlocal", "lua_setlocal" })
            Assert.NotEqual(NativeLibrary.GetExport(lua, name), NativeLibrary.GetExport(tolua, name));
    }

    [Fact]
    public void EveryForwarderCallsItsOwnBindingWithTheSameArgumentsAndResult()
    {
        using var recorder = new Recorder();
        var text = Marshal.StringToCoTaskMemUTF8("abc");
        var bytes = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        // The recorder writes down the address of a byte array. Without the pin the collector
        // could move the array between the two calls, and equal calls would read differently.
        var pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            foreach (var entry in LuaBaseDLL.EntryNames)
            {
                var binding = Method(entry);
                var forwarder = Method(ForwarderName(entry));
                Assert.Equal(binding.ReturnType, forwarder.ReturnType);
                // Parameter names are compared along with the types, so a renamed parameter in a
                // forwarder fails too.
                Assert.Equal(binding.GetParameters().Select(p => (p.ParameterType, p.Name)),
                    forwarder.GetParameters().Select(p => (p.ParameterType, p.Name)));

                // Invoke writes ref and out results back into the argument array, so each call
                // gets a fresh one; otherwise the second call would start from the results of the
                // first.
                var viaForwarder = Arguments(binding, text, bytes);
                recorder.Reset();
                var forwarded = forwarder.Invoke(null, viaForwarder);
                var forwardedCall = recorder.Last;

                var direct = Arguments(binding, text, bytes);
                recorder.Reset();
                var returned = binding.Invoke(null, direct);

                // The opening bracket keeps a longer entry name with the same beginning from
                // passing.
                Assert.StartsWith(entry + "(", forwardedCall);
                Assert.Equal(recorder.Last, forwardedCall);
                Assert.Equal(Describe(returned), Describe(forwarded));
                // Compares the arrays after the calls, which covers the values written back
                // through ref and out parameters.
                Assert.Equal(direct.Select(Describe), viaForwarder.Select(Describe));
            }
        }
        finally
        {
            pin.Free();
            Marshal.FreeCoTaskMem(text);
        }
    }

    // Distinct values per position, so that a forwarder that swapped two arguments would show.
    private static object?[] Arguments(MethodInfo method, nint text, byte[] bytes)
    {
        var parameters = method.GetParameters();
        var args = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var t = parameters[i].ParameterType;
            // Position 2 gives 5 for an int, 2.5 for a double and 202 for a byte; a long lies
            // above 32 bits, so a cut to an int would show. The Lua_Debug arm must stand before
            // the general by-reference arm, which would otherwise pass null for it. A parameter
            // type without an arm throws, so a new type needs a sample here.
            args[i] = t switch
            {
                _ when t == typeof(nint) => text,
                _ when t == typeof(int) => i + 3,
                _ when t == typeof(long) => (1L << 33) + i,
                _ when t == typeof(double) => i + 0.5,
                _ when t == typeof(float) => i + 0.25f,
                _ when t == typeof(byte) => (byte)(200 + i),
                _ when t == typeof(bool) => true,
                _ when t == typeof(string) => "鱼" + i,
                _ when t == typeof(byte[]) => bytes,
                _ when t == typeof(Lua_Debug).MakeByRefType() => new Lua_Debug { _short_src = new byte[128], currentline = i },
                _ when t.IsByRef => null,
                _ when t.IsEnum => Enum.ToObject(t, 2),
                _ => throw new InvalidOperationException("no sample for " + t),
            };
            // Sizes that go with a byte array stay within it.
            if (parameters[i].Name is "size" && t == typeof(int))
                args[i] = 4;
        }
        return args;
    }

    /// <summary>
    /// Spells the record out field by field with its source area in hex, because ToString on an
    /// array gives only its type name. A null area and an empty one read the same.
    /// </summary>
    private static string Describe(object? value) => value switch
    {
        null => "null",
        Lua_Debug d => $"{d.eventcode}/{d._name}/{d._what}/{d.currentline}/{d.i_ci}/{Convert.ToHexString(d._short_src ?? [])}",
        _ => value.ToString() ?? "",
    };

    [Fact]
    public void TextsArriveAsUtf8WithATerminatorAndNullAsANullAddress()
    {
        using var recorder = new Recorder();
        const string text = "钓鱼 ü ø 🎣";
        // The state is just the number 7, which works because the recorder only writes it down.
        // The text mixes characters of two, three and four UTF-8 bytes.
        LuaBaseDLL.lua_pushstring(7, text);
        Assert.Equal($"lua_pushstring(7, {Recorder.Hex(text)})", recorder.Last);

        LuaBaseDLL.lua_pushstring(7, null);
        Assert.Equal("lua_pushstring(7, null)", recorder.Last);

        // Longer than the stack buffer: copied to the native heap for the call.
        var longText = string.Concat(Enumerable.Repeat("鳟鱼", 200));
        // 400 characters make 1200 bytes of UTF-8. A long text, a short one and a null share one
        // call, so each must be marshalled independently of the others.
        LuaBaseDLL.luaL_gsub(7, longText, "鳟", null);
        Assert.Equal($"luaL_gsub(7, {Recorder.Hex(longText)}, {Recorder.Hex("鳟")}, null)", recorder.Last);

        // The recorder answers with a prefix and the entry's name, which also checks that returned
        // text is decoded as UTF-8.
        Assert.Equal("结果:lua_getupvalue", LuaBaseDLL.lua_getupvalue(7, 1, 2));
    }

    [Fact]
    public void BoolsGoAsOneOrZeroAndAnyNonZeroResultIsTrue()
    {
        using var recorder = new Recorder();
        // The recorder answers 256: its low byte is zero, so only a full 32-bit test reads true.
        Assert.True(LuaBaseDLL.tolua_toboolean(7, 1));
        Assert.True(LuaBaseDLL.main_tolua_pushudata(7, 1));
        LuaBaseDLL.tolua_setflag(4, true);
        Assert.Equal("tolua_setflag(4, 1)", recorder.Last);
        LuaBaseDLL.tolua_setflag(4, false);
        Assert.Equal("tolua_setflag(4, 0)", recorder.Last);
    }

    [Fact]
    public void ByteArraysArePassedInPlaceAndASizeBeyondTheArrayIsRefused()
    {
        using var recorder = new Recorder();
        var bytes = new byte[] { 0xde, 0xad, 0xbe, 0xef };
        var pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            LuaBaseDLL.tolua_pushlstring(7, bytes, 3);
            // The recorded address equals the pinned one, so the library sees the array itself and
            // not a copy. Only the first 3 of the 4 bytes are shown, as the size says.
            Assert.Equal($"tolua_pushlstring(7, bytes@{pin.AddrOfPinnedObject():x}:deadbe, 3)", recorder.Last);
        }
        finally
        {
            pin.Free();
        }

        // A null array is accepted with size 0 and arrives as address 0.
        LuaBaseDLL.tolua_pushlstring(7, null, 0);
        Assert.Equal("tolua_pushlstring(7, bytes@0:, 0)", recorder.Last);

        // Cleared first, so that an empty record at the end proves none of the three refused calls
        // reached the library. They cover 5 bytes of a 4-byte array, 1 byte of null, and a
        // negative size.
        recorder.Reset();
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaBaseDLL.tolua_pushlstring(7, bytes, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaBaseDLL.tolua_loadbuffer(7, null, 1, "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaBaseDLL.tolua_loadbuffer(7, bytes, -1, "x"));
        Assert.Equal("", recorder.Last);
    }

    [Fact]
    public void OutVariablesReceiveWhatTheLibraryWrites()
    {
        using var recorder = new Recorder();
        LuaBaseDLL.tolua_getclr(7, 2, out var r, out var g, out var b, out var a);
        // Four different values, so two swapped out parameters would show.
        Assert.Equal((1.25f, 2.25f, 3.25f, 4.25f), (r, g, b, a));
        LuaBaseDLL.tolua_tolstring(7, 2, out var len);
        Assert.Equal(42, len);
    }

    [Fact]
    public void TheDebugRecordIsCopiedInAndBackAndAShortSourceAreaFailsBeforeTheCall()
    {
        using var recorder = new Recorder();
        var ar = new Lua_Debug { eventcode = 3, currentline = 9, i_ci = 5 };
        // The recorder's answer is 1000 plus the entry's place in the table, so the number tells
        // which entry was called.
        Assert.Equal(1000 + Array.IndexOf(LuaBaseDLL.EntryNames, "lua_getstack"), LuaBaseDLL.lua_getstack(7, 1, ref ar));
        // An absent source area reaches the library as 128 zero bytes.
        Assert.Equal("lua_getstack(7, 1, debug{event=3,line=9,ci=5,zeros=128,src=\"\"})", recorder.Last);
        Assert.Equal(4, ar.eventcode);
        Assert.Equal(321, ar.currentline);
        Assert.Equal(77, ar.i_ci);
        Assert.Equal(128, ar._short_src!.Length);
        Assert.Equal("recorded", ar.short_src);
        Assert.Equal("名前", ar.name);
        Assert.Equal("Lua", ar.what);
        Assert.Equal("", ar.source);

        // Of 200 bytes only the first 128 cross, and the array that comes back has 128.
        var longer = new Lua_Debug { _short_src = Enumerable.Repeat((byte)'a', 200).ToArray() };
        LuaBaseDLL.lua_getinfo(7, "S", ref longer);
        Assert.Contains($"zeros=0,src=\"{Convert.ToHexStringLower(Enumerable.Repeat((byte)'a', 128).ToArray())}\"", recorder.Last);
        Assert.Equal(128, longer._short_src!.Length);

        recorder.Reset();
        // One byte too short is refused with an exception, where a longer area is cut; the empty
        // record shows that nothing was called.
        var shorter = new Lua_Debug { _short_src = new byte[127] };
        Assert.Throws<ArgumentException>(() => LuaBaseDLL.lua_getlocal(7, ref shorter, 1));
        Assert.Equal("", recorder.Last);
    }

    [Fact]
    public void AMissingEntryFailsLeavesItsSlotEmptyAndIsLookedUpAgain()
    {
        // Debian's Lua itself lacks every tolua_ entry.
        LuaBaseDLL.UseLibrary("liblua5.1.so.0", clearSlots: true);
        try
        {
            Assert.Throws<EntryPointNotFoundException>(() => LuaBaseDLL.tolua_getmainstate(0));
            // A failed lookup must leave 0 behind, since a slot with any other value would be
            // called as if bound. The forwarder then fails in the same way.
            Assert.Equal(0, LuaBaseDLL.SlotOf("tolua_getmainstate"));
            Assert.Throws<EntryPointNotFoundException>(() => LuaBaseDLL.main_tolua_getmainstate(0));
            Assert.Equal(0, LuaBaseDLL.SlotOf("tolua_getmainstate"));

            // Entries the library has still work, and bind only when first called.
            Assert.Equal(0, LuaBaseDLL.SlotOf("luaL_newstate"));
            var L = LuaBaseDLL.luaL_newstate();
            Assert.NotEqual(0, LuaBaseDLL.SlotOf("luaL_newstate"));

            // The same slot binds once a library has the entry.
            LuaBaseDLL.UseLibrary("tolua", clearSlots: false);
            // A state fresh from luaL_newstate is its own main state, so the call returns the same
            // address.
            Assert.Equal(L, LuaBaseDLL.tolua_getmainstate(L));
            Assert.NotEqual(0, LuaBaseDLL.SlotOf("tolua_getmainstate"));
            LuaBaseDLL.lua_close(L);
        }
        finally
        {
            // Clearing matters here: slots bound from the other library would otherwise stay in
            // use by later tests.
            LuaBaseDLL.UseLibrary("tolua", clearSlots: true);
        }
    }

    [Fact]
    public void AMissingLibraryFailsWithTheRuntimesLibraryNotFoundError()
    {
        LuaBaseDLL.UseLibrary("tolua-not-installed", clearSlots: true);
        try
        {
            Assert.Throws<DllNotFoundException>(() => LuaBaseDLL.lua_gettop(0));
            Assert.Throws<DllNotFoundException>(() => LuaBaseDLL.main_lua_gettop(0));
            Assert.Equal(0, LuaBaseDLL.SlotOf("lua_gettop"));
        }
        finally
        {
            LuaBaseDLL.UseLibrary("tolua", clearSlots: true);
        }
        // A real call after the switch back shows that the failed load left nothing behind that
        // blocks a later one.
        var L = LuaBaseDLL.luaL_newstate();
        Assert.NotEqual(0, L);
        LuaBaseDLL.lua_close(L);
    }

    [Fact]
    public void InitDoesNothingAndTheInstanceCanBeMade()
    {
        LuaBaseDLL.Init();
        // Activator needs a public parameterless constructor, so hiding or removing it fails here.
        Assert.NotNull(Activator.CreateInstance(typeof(LuaBaseDLL)));
    }
}
