using Quml.Engine;

namespace Quml.Game;

/// <summary>
/// The game's entry component in the game scene: it says that the game runs, reports the lobby to telemetry, starts
/// the game and its lake, and keeps a heartbeat on the event bus that the game's other parts can listen to.
/// </summary>
public sealed class GameMain : ScriptComponent
{
    /// <summary>The event raised once a second of game time.</summary>
    public const string HeartbeatEvent = "game.heartbeat";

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

    protected override void OnStart()
    {
        GameLogger.Log($"GameMain: the fishing game is running in scene {SceneObject.Scene.Name}");
        StatisticUtils.ReportEvent(StatisticUtils.EventNames.EnterLobby);
        EventManager.Instance.StartListening(HeartbeatEvent, OnHeartbeat);
        _nextBeat = GameEngine.Time.GameTime + heartbeatInterval;
        _game = new SceneObject("Fishing").AddComponent<FishingGame>();
        _lake = LakeScene.Build(_game);
        GameSounds.Attach(_game);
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
        GameLogger.Log($"GameMain: heartbeat {_beats}");
    }
}
