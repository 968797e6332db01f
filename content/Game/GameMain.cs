using Quml.Engine;

namespace Quml.Game;

/// <summary>
/// The game's entry component in the game scene: it says that the game runs, reports the lobby to telemetry, starts
/// the game and its lake with its screens (menu, album, first-run tutorial), puts the player's window settings back,
/// and keeps a heartbeat on the event bus that the game's other parts can listen to. The heartbeat is logged only
/// with the game's debug log on (the preference <see cref="DebugLogKey"/>), so the log tells the session's story.
/// </summary>
public sealed class GameMain : ScriptComponent
{
    /// <summary>The event raised once a second of game time.</summary>
    public const string HeartbeatEvent = "game.heartbeat";

    /// <summary>A preference that, set to 1, logs the game's debug lines (the heartbeat).</summary>
    public const string DebugLogKey = "debug_log";

    /// <summary>Seconds of game time between heartbeats.</summary>
    public double heartbeatInterval = 1;

    double _nextBeat;
    int _beats;
    LakeScene? _lake;
    FishingGame? _game;

    /// <summary>Heartbeats heard so far.</summary>
    public int Beats => _beats;

    /// <summary>The lake the scene shows, once the component has started.</summary>
    public LakeScene? Lake => _lake;

    /// <summary>The game, once the component has started.</summary>
    public FishingGame? Game => _game;

    public GameSettings? Settings { get; private set; }

    public GameMenu? Menu { get; private set; }

    public AlbumScreen? Album { get; private set; }

    /// <summary>The first-run tutorial; null once it has been done or skipped.</summary>
    public Tutorial? Tutorial { get; private set; }

    public LakeLook? Look { get; private set; }

    public GameSounds? Sounds { get; private set; }

    protected override void OnStart()
    {
        GameLogger.Log($"GameMain: the fishing game is running in scene {SceneObject.Scene.Name}");
        StatisticUtils.ReportEvent(StatisticUtils.EventNames.EnterLobby);
        EventManager.Instance.StartListening(HeartbeatEvent, OnHeartbeat);
        _nextBeat = GameEngine.Time.GameTime + heartbeatInterval;
        var settings = Settings = new GameSettings(GameEngine.Prefs);
        settings.ApplyWindow(GameEngine.Current.Window);
        _game = new SceneObject("Fishing").AddComponent<FishingGame>();
        _lake = LakeScene.Build(_game);
        Sounds = GameSounds.Attach(_game, settings);
        ShoalMarks.Build();
        Look = new SceneObject("LakeLook").AddComponent<LakeLook>();
        Look.Lake = _lake;
        Look.Game = _game;
        Album = AlbumScreen.Attach(_game);
        Menu = GameMenu.Attach(_game, settings);
        Menu.OtherScreenOpen = () => Album.IsOpen;
        Tutorial = Tutorial.Attach(_game);
        _game.HudBuilt += hud =>
        {
            hud.AlbumButton.Clicked += () => Album.Open();
            hud.MenuButton.Clicked += () => Menu.Open();
        };
    }

    protected override void OnUpdate()
    {
        if (GameEngine.Time.GameTime < _nextBeat) return;
        _nextBeat += heartbeatInterval;
        EventManager.Instance.TriggerEvent(HeartbeatEvent);
    }

    protected override void OnDestroyed() => EventManager.Instance.StopListening(HeartbeatEvent, OnHeartbeat);

    void OnHeartbeat()
    {
        _beats++;
        if (GameEngine.Prefs.GetInt(DebugLogKey) == 1) GameLogger.Log($"GameMain: heartbeat {_beats}");
    }
}
