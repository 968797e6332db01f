using Quml.Engine;

namespace Quml.Game;

/// <summary>
/// The game's entry component in the game scene: it says that the game runs, reports the lobby to telemetry, shows
/// the fishing lake with the game's banner over it, and keeps a heartbeat on the event bus that the game's other
/// parts can listen to.
/// </summary>
public sealed class GameMain : ScriptComponent
{
    /// <summary>The event raised once a second of game time.</summary>
    public const string HeartbeatEvent = "game.heartbeat";

    /// <summary>Seconds of game time between heartbeats.</summary>
    public double heartbeatInterval = 1;

    double _nextBeat;
    int _beats;
    Text? _banner;
    LakeView? _lake;
    FishingGame? _game;

    /// <summary>Heartbeats heard so far.</summary>
    public int Beats => _beats;

    /// <summary>The lake the scene shows, once the component has started.</summary>
    public LakeView? Lake => _lake;

    /// <summary>The game, once the component has started.</summary>
    public FishingGame? Game => _game;

    protected override void OnStart()
    {
        GameLogger.Log($"GameMain: the fishing game is running in scene {SceneObject.Scene.Name}");
        StatisticUtils.ReportEvent(StatisticUtils.EventNames.EnterLobby);
        EventManager.Instance.StartListening(HeartbeatEvent, OnHeartbeat);
        _nextBeat = GameEngine.Time.GameTime + heartbeatInterval;
        _lake = LakeView.Build();
        _banner = Banner();
        _game = new SceneObject("Fishing").AddComponent<FishingGame>();
    }

    /// <summary>A line of screen UI that says the game runs (drawn in a window, kept in memory when headless).</summary>
    Text Banner()
    {
        var screen = new SceneObject("GameScreen", rectTransform: true);
        ((RectTransform)screen.Transform).Fill();
        screen.AddComponent<Canvas>().ScaleWithScreen();
        var line = new SceneObject("Banner", rectTransform: true);
        line.Transform.SetParent(screen.Transform);
        var rect = (RectTransform)line.Transform;
        rect.AnchorMin = new System.Numerics.Vector2(0, 0.45f);
        rect.AnchorMax = new System.Numerics.Vector2(1, 0.55f);
        var text = line.AddComponent<Text>();
        text.FontSize = 40;
        text.Value = "钓鱼游戏运行中";
        return text;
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
        if (_banner.Exists()) _banner.Value = $"钓鱼游戏运行中 · {_beats}";
        GameLogger.Log($"GameMain: heartbeat {_beats}");
    }
}
