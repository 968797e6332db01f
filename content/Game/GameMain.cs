using Quml.Engine;

namespace Quml.Game;

using Engine = Quml.Engine.Engine;

/// <summary>
/// The game's entry component in the game scene: it says that the game runs, reports the lobby to telemetry, and
/// keeps a heartbeat on the event bus that the game's other parts can listen to.
/// </summary>
public sealed class GameMain : ScriptComponent
{
    /// <summary>The event raised once a second of game time.</summary>
    public const string HeartbeatEvent = "game.heartbeat";

    /// <summary>Seconds of game time between heartbeats.</summary>
    public double heartbeatInterval = 1;

    double _nextBeat;
    int _beats;

    /// <summary>Heartbeats heard so far.</summary>
    public int Beats => _beats;

    protected override void OnStart()
    {
        GameLogger.Log($"GameMain: the fishing game is running in scene {SceneObject.Scene.Name}");
        StatisticUtils.ReportEvent(StatisticUtils.EventNames.EnterLobby);
        EventManager.Instance.StartListening(HeartbeatEvent, OnHeartbeat);
        _nextBeat = Engine.Time.GameTime + heartbeatInterval;
    }

    protected override void OnUpdate()
    {
        if (Engine.Time.GameTime < _nextBeat) return;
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
