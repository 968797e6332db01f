using Quml.Engine;

namespace Quml.Game;

/// <summary>
/// The player's settings, kept in the preferences: music and effect volume (0 to 10), the window's size and full
/// screen. The window's are put back when the game starts, unless the app was started with a size of its own.
/// </summary>
public sealed class GameSettings
{
    public const string MusicKey = "settings.music";
    public const string EffectsKey = "settings.effects";
    public const string WindowKey = "settings.window";
    public const string FullScreenKey = "settings.fullscreen";

    /// <summary>The sizes the settings offer, landscape and portrait.</summary>
    public static readonly (int Width, int Height)[] Sizes = [(1280, 720), (1600, 900), (1920, 1080), (800, 450), (720, 1280)];

    readonly Preferences _prefs;

    public GameSettings(Preferences prefs) => _prefs = prefs;

    /// <summary>Raised after any setting changed.</summary>
    public event Action? Changed;

    public int Music
    {
        get => Math.Clamp(_prefs.GetInt(MusicKey, 6), 0, 10);
        set => Set(MusicKey, Math.Clamp(value, 0, 10));
    }

    public int Effects
    {
        get => Math.Clamp(_prefs.GetInt(EffectsKey, 8), 0, 10);
        set => Set(EffectsKey, Math.Clamp(value, 0, 10));
    }

    public bool FullScreen
    {
        get => _prefs.GetInt(FullScreenKey) == 1;
        set => Set(FullScreenKey, value ? 1 : 0);
    }

    /// <summary>The window size kept, or null when none was chosen.</summary>
    public (int Width, int Height)? WindowSize
    {
        get
        {
            var parts = _prefs.GetString(WindowKey).Split('x');
            return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w >= 64 && h >= 64 ? (w, h) : null;
        }
        set
        {
            if (value is var (w, h)) _prefs.SetString(WindowKey, $"{w}x{h}");
            else _prefs.DeleteKey(WindowKey);
            Changed?.Invoke();
        }
    }

    /// <summary>The next of <see cref="Sizes"/> after the one kept (the first when none is).</summary>
    public (int Width, int Height) NextSize()
    {
        var i = WindowSize is { } now ? Array.IndexOf(Sizes, now) : -1;
        return Sizes[(i + 1) % Sizes.Length];
    }

    /// <summary>Puts the kept window size and full screen back on the window, where there is one the player can change.</summary>
    public void ApplyWindow(IWindowControl? window)
    {
        if (window is null) return;
        if (!window.SizeGivenByUser && WindowSize is var (w, h)) window.Resize(w, h);
        if (FullScreen != window.FullScreen) window.FullScreen = FullScreen;
    }

    void Set(string key, int value)
    {
        _prefs.SetInt(key, value);
        Changed?.Invoke();
    }
}
