/*
 * Runs the real package builder over a throwaway authoring folder and checks what it does with Lua
 * scripts. A test writes files with Put, then calls Build. It then inspects either the returned
 * manifest or the PackerException, whose message must begin with the path Put returned. Everything
 * lives under _dir, which Dispose removes.
 */
using Quml.Packer;

namespace Quml.Packages.Tests;

/// <summary>Every Lua script of an authoring folder is compiled at build time: a broken or precompiled one fails the build naming file and line.</summary>
[Collection("packages")]
public sealed class LuaScriptCheckTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each theory row gets its own empty folder.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("quml-luacheck-").FullName;

    string Authoring => Path.Combine(_dir, "authoring");

    PackageBuilder.Result Build()
    {
        var settings = Path.Combine(_dir, "build.json");
        // The builder is given a copy, so a signing key written into the settings never reaches
        // the file that FindFile found.
        if (!File.Exists(settings)) File.Copy(Quml.Engine.BuildSettings.FindFile(), settings);
        return new PackageBuilder(new BuildOptions
        {
            Inputs = [Authoring],
            Version = "1.0",
            Output = Path.Combine(_dir, "out"),
            KeyFile = Path.Combine(_dir, "signing.pem"),
            SettingsFile = settings,
            Force = true,
        }, TextWriter.Null).Build();
    }

    /// <summary>
    /// Takes bytes, not text, so that a byte order mark or a binary chunk reaches the disk exactly
    /// as given.
    /// </summary>
    string Put(string relative, byte[] content)
    {
        var path = Path.Combine(Authoring, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    [Fact]
    public void ScriptsThatCompileArePackedAsTheyAreEvenWhenTheyWouldFailAtRunTime()
    {
        // Covers three things that must not fail the check: a byte order mark, non-ASCII text, and
        // an error call that compiles but would throw when run.
        var good = "\uFEFFlocal M = {}\nfunction M.f(x) return x .. '鱼' end\nerror('only when run')\nreturn M\n"u8.ToArray();
        Put("Assets/Lua/game/ok.lua", good);
        // Invalid as Lua, but without the .lua extension it must be packed unchecked.
        Put("Assets/Lua/game/notes.txt", "not lua ("u8.ToArray());

        var result = Build();

        Assert.Contains(result.Manifest.Assets, a => a.Location == "Assets/Lua/game/ok.lua" && a.Kind == Quml.Engine.AssetKind.Bytes);
        Assert.Contains(result.Manifest.Assets, a => a.Location == "Assets/Lua/game/notes.txt");
    }

    /// <summary>
    /// Each row holds a source and the text that must directly follow "path: " in the message.
    /// </summary>
    public static TheoryData<string, string> Broken() => new()
    {
        { "local x = = 1\n", "line 1: unexpected symbol near '='" },
        { "local M = {}\n\nfunction M.f()\n  return 1\n-- no end\nreturn M\n", "line 6: 'end' expected (to close 'function' at line 3) near 'return'" },
        { "print('鱼')\nlocal s = \"open\n", "line 2: unfinished string" },
        // Lua 5.1's binary chunks start with ESC "Lua"; the game refuses them, so the packer does too.
        { "\u001bLuaQ\0\u0001\u0004\u0008\u0004\u0008\0", "a precompiled Lua chunk" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenOrPrecompiledScriptFailsTheBuildWithOneLineNamingFileAndLine(string source, string cause)
    {
        // A good script beside the broken one shows that the message picks out the right file.
        Put("Assets/Lua/game/fine.lua", "return {}"u8.ToArray());
        var path = Put("Assets/Lua/game/broken.lua", System.Text.Encoding.UTF8.GetBytes(source));

        var e = Assert.Throws<PackerException>(Build);

        Assert.StartsWith($"{path}: {cause}", e.Message);
        Assert.DoesNotContain("\n", e.Message);
        // A refused build must leave no version folder behind.
        Assert.False(Directory.Exists(Path.Combine(_dir, "out", "android", "1.0")));
    }

    public void Dispose() => Directory.Delete(_dir, true);
}
