using System.Text;
using System.Text.RegularExpressions;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Importers;

/// <summary>
/// Checks the Lua scripts of an authoring folder at build time and keeps each as the byte asset it is: a script must
/// compile (it is loaded into a fresh state of our native Lua library and never run) and must be source text, since
/// the game refuses precompiled chunks on every load path. A script that fails either fails the build with the file
/// and line, instead of an error on a player's device.
/// </summary>
public sealed partial class LuaScriptCheck : IAuthoringImporter
{
    public bool Handles(string relativePath) => relativePath.EndsWith(".lua", StringComparison.OrdinalIgnoreCase);

    public IReadOnlyList<ImportedAsset> Import(string sourcePath, string location)
    {
        byte[] source;
        try
        {
            source = File.ReadAllBytes(sourcePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AuthoringImportException("cannot be read: " + e.Message, e);
        }
        var fullLocation = location + Path.GetExtension(sourcePath);
        if (Check(source, fullLocation) is { } error) throw new AuthoringImportException(error);
        return [new ImportedAsset(fullLocation, AssetKind.Bytes, source)];
    }

    /// <summary>Null when <paramref name="source"/> is a script that compiles; else the cause, "line N: ..." where Lua names a line.</summary>
    public static string? Check(ReadOnlySpan<byte> source, string chunkName)
    {
        var text = source.StartsWith("\xEF\xBB\xBF"u8) ? source[3..] : source;
        // Lua's binary chunks begin with the escape byte; the loader would take one as compiled code.
        if (text.Length > 0 && text[0] == 0x1B) return "a precompiled Lua chunk; scripts must be Lua source text";
        string? message;
        try
        {
            message = LuaSyntax.Compile(source, chunkName);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            throw new AuthoringImportException("the Lua check needs the native Lua library (run native/build.sh): " + e.Message, e);
        }
        if (message is null) return null;
        // Lua says "name:LINE: cause"; the file is named by whoever reports this, so only the line and cause stay.
        var match = LineMessage().Match(message);
        return (match.Success ? $"line {match.Groups[1].Value}: {match.Groups[2].Value}" : message).ReplaceLineEndings(" ");
    }

    [GeneratedRegex(@"^.*?:(\d+): (.*)$", RegexOptions.Singleline)]
    private static partial Regex LineMessage();
}
