/*
 * Pairs engine key codes with raylib's keys in one table, which the window backend walks to sample
 * held keys. A dictionary derived from that table turns a queued key press back into an engine
 * code, or null for a key not listed.
 */
using Raylib_cs;

namespace Quml.Engine;

/// <summary>The engine's key names and the window library's key numbers.</summary>
internal static class RaylibKeys
{
    public static readonly (KeyCode Code, KeyboardKey Key)[] All = Build();

    /// <summary>
    /// Static initializers run in textual order, so this must stay below All. ToDictionary throws
    /// on a duplicate, so a raylib key may appear only once in the table.
    /// </summary>
    static readonly Dictionary<KeyboardKey, KeyCode> s_codes = All.ToDictionary(p => p.Key, p => p.Code);

    public static KeyCode? ToKeyCode(KeyboardKey key) => s_codes.TryGetValue(key, out var code) ? code : null;

    static (KeyCode, KeyboardKey)[] Build()
    {
        var keys = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Pause, KeyboardKey.Pause), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown), (KeyCode.Print, KeyboardKey.PrintScreen),
        };
        // Relies on both enums numbering the digits consecutively: i = 3 pairs Alpha3 with Three.
        for (var i = 0; i < 10; i++) keys.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 26; i++) keys.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 12; i++) keys.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return [.. keys];
    }
}
