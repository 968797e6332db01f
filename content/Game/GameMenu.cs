using System.Numerics;
using Quml.Engine;

namespace Quml.Game;

/// <summary>
/// The pause menu: Escape (or the HUD's menu button) pauses the game and opens it; it offers to resume, the settings
/// (music and effect volume, the window's size, full screen; kept in the preferences) and to quit. Escape goes back
/// one step: from the settings to the menu, from the menu to the game. While it is open the rules get no frames and
/// game time stands still.
/// </summary>
public sealed class GameMenu : ScriptComponent
{
    SceneObject? _root;
    SceneObject? _main;
    SceneObject? _settings;
    Text? _music;
    Text? _effects;
    Text? _window;
    Text? _fullScreen;
    double _timeScale = 1;

    public FishingGame? Game { get; set; }

    public GameSettings? Settings { get; set; }

    /// <summary>Another screen that takes Escape first while it is open (the album).</summary>
    public Func<bool>? OtherScreenOpen { get; set; }

    public bool IsOpen => _root is not null && _root.ActiveSelf;

    public bool SettingsOpen => IsOpen && _settings is not null && _settings.ActiveSelf;

    public SceneObject? Root => _root;

    public static GameMenu Attach(FishingGame game, GameSettings settings)
    {
        var menu = game.SceneObject.AddComponent<GameMenu>();
        menu.Game = game;
        menu.Settings = settings;
        return menu;
    }

    protected override void OnStart()
    {
        _root = UiKit.Screen("Menu", 20);
        // A veil over the game, so the menu reads as a pause.
        UiKit.Panel(_root, "Veil", Vector2.Zero, Vector2.One, new Color(0, 0, 0, 0.45f));

        var main = UiKit.Panel(_root, "MenuPanel", new(0.3f, 0.2f), new(0.7f, 0.8f)).SceneObject;
        UiKit.Label(main, "Title", new(0.05f, 0.8f), new(0.95f, 0.95f), 40, "暂停");
        UiKit.Button(main, "Resume", new(0.15f, 0.58f), new(0.85f, 0.74f), "继续", Close);
        UiKit.Button(main, "SettingsButton", new(0.15f, 0.36f), new(0.85f, 0.52f), "设置", () => ShowSettings(true));
        UiKit.Button(main, "Quit", new(0.15f, 0.14f), new(0.85f, 0.3f), "退出游戏", Quit);
        _main = main;

        var settings = UiKit.Panel(_root, "SettingsPanel", new(0.22f, 0.12f), new(0.78f, 0.88f)).SceneObject;
        UiKit.Label(settings, "Title", new(0.05f, 0.86f), new(0.95f, 0.97f), 38, "设置");
        _music = Row(settings, "Music", 0.7f, "音乐", () => Change(s => s.Music--), () => Change(s => s.Music++));
        _effects = Row(settings, "Effects", 0.54f, "音效", () => Change(s => s.Effects--), () => Change(s => s.Effects++));
        UiKit.Label(settings, "WindowLabel", new(0.05f, 0.38f), new(0.35f, 0.5f), 26, "窗口", TextAlignment.Left);
        _window = UiKit.LabelOf(UiKit.Button(settings, "WindowSize", new(0.38f, 0.38f), new(0.95f, 0.5f), "", NextSize));
        UiKit.Label(settings, "FullScreenLabel", new(0.05f, 0.22f), new(0.35f, 0.34f), 26, "全屏", TextAlignment.Left);
        _fullScreen = UiKit.LabelOf(UiKit.Button(settings, "FullScreen", new(0.38f, 0.22f), new(0.95f, 0.34f), "", ToggleFullScreen));
        UiKit.Button(settings, "Back", new(0.3f, 0.04f), new(0.7f, 0.16f), "返回", () => ShowSettings(false));
        _settings = settings;
        settings.SetActive(false);
        _root.SetActive(false);
        Refresh();
    }

    Text Row(SceneObject parent, string name, float y, string label, Action down, Action up)
    {
        UiKit.Label(parent, name + "Label", new(0.05f, y), new(0.35f, y + 0.12f), 26, label, TextAlignment.Left);
        UiKit.Button(parent, name + "Down", new(0.38f, y), new(0.52f, y + 0.12f), "－", down, 30);
        var value = UiKit.Label(parent, name + "Value", new(0.54f, y), new(0.79f, y + 0.12f), 26);
        UiKit.Button(parent, name + "Up", new(0.81f, y), new(0.95f, y + 0.12f), "＋", up, 30);
        return value;
    }

    protected override void OnUpdate()
    {
        var input = GameEngine.Current.Input;
        if (OtherScreenOpen?.Invoke() == true) return;
        // The menu takes Escape, so the app does not end on it; closing the window still ends the app.
        if (!input.UseKeyDown(KeyCode.Escape)) return;
        if (SettingsOpen) ShowSettings(false);
        else if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        if (_root is null || IsOpen) return;
        _root.SetActive(true);
        ShowSettings(false);
        _timeScale = GameEngine.Time.TimeScale;
        GameEngine.Time.TimeScale = 0;
        if (Game is not null) Game.Paused = true;
        Refresh();
    }

    public void Close()
    {
        if (_root is null || !IsOpen) return;
        _root.SetActive(false);
        GameEngine.Time.TimeScale = _timeScale;
        if (Game is not null) Game.Paused = false;
    }

    public void ShowSettings(bool shown)
    {
        _settings?.SetActive(shown);
        _main?.SetActive(!shown);
        Refresh();
    }

    void Quit()
    {
        GameLogger.Log("GameMenu: quit");
        GameEngine.Current.RequestQuit();
    }

    void Change(Action<GameSettings> change)
    {
        if (Settings is null) return;
        change(Settings);
        Refresh();
    }

    void NextSize()
    {
        if (Settings is null) return;
        var (w, h) = Settings.NextSize();
        Settings.WindowSize = (w, h);
        Settings.FullScreen = false;
        GameEngine.Current.Window?.Resize(w, h);
        Refresh();
    }

    void ToggleFullScreen()
    {
        if (Settings is null) return;
        Settings.FullScreen = !Settings.FullScreen;
        if (GameEngine.Current.Window is { } window) window.FullScreen = Settings.FullScreen;
        Refresh();
    }

    void Refresh()
    {
        if (Settings is null || _music is null) return;
        _music.Value = $"{Settings.Music}";
        _effects!.Value = $"{Settings.Effects}";
        var engine = GameEngine.Current;
        _window!.Value = Settings.WindowSize is var (w, h) ? $"{w} × {h}" : $"{engine.ScreenWidth} × {engine.ScreenHeight}";
        _fullScreen!.Value = Settings.FullScreen ? "开" : "关";
    }

    protected override void OnDestroyed()
    {
        if (IsOpen) GameEngine.Time.TimeScale = _timeScale;
    }
}
