using Quml.Engine;

/// <summary>
/// A process-wide bus of named events without payload for the downloaded game code. Not safe for concurrent use;
/// raising works on a copy of the listener list, so listeners may subscribe and unsubscribe while it runs.
/// </summary>
public class EventManager
{
    static EventManager? _instance;

    readonly Dictionary<string, List<Action>> _eventListeners = new(StringComparer.Ordinal);

    EventManager() { }

    public static EventManager Instance => _instance ??= new EventManager();

    public void StartListening(string eventName, Action? listener)
    {
        if (listener is null)
        {
            GameEngine.Log.Warning("[EventManager] 尝试订阅空监听器，事件名：" + eventName);
            return;
        }
        if (!_eventListeners.TryGetValue(eventName, out var list))
        {
            list = [];
            _eventListeners[eventName] = list;
        }
        if (list.Contains(listener))
        {
            GameEngine.Log.Warning("[EventManager] 重复订阅同一监听器，事件名：" + eventName);
            return;
        }
        list.Add(listener);
    }

    public void StopListening(string eventName, Action? listener)
    {
        if (listener is null || !_eventListeners.TryGetValue(eventName, out var list)) return;
        list.Remove(listener);
        _failures.Remove((eventName, listener));
        if (list.Count == 0) _eventListeners.Remove(eventName);
    }

    // A listener that fails on every raise is logged the first time and then at each doubling of its repeats.
    readonly Dictionary<(string Event, Action Listener), (string Error, int Repeats)> _failures = [];

    public void TriggerEvent(string eventName)
    {
        if (!_eventListeners.TryGetValue(eventName, out var list)) return;
        foreach (var listener in list.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Report(eventName, listener, e);
            }
        }
    }

    void Report(string eventName, Action listener, Exception e)
    {
        var key = (eventName, listener);
        var error = e.GetType().FullName + ": " + e.Message;
        var repeats = 0;
        if (_failures.TryGetValue(key, out var seen) && seen.Error == error)
        {
            repeats = seen.Repeats + 1;
            _failures[key] = (error, repeats);
            if ((repeats & (repeats - 1)) != 0) return;
        }
        else
        {
            if (_failures.Count > 1024) _failures.Clear();
            _failures[key] = (error, 0);
        }
        var again = repeats > 0 ? $"（同样的错误已出现 {repeats + 1} 次）" : "";
        GameEngine.Log.Error(string.Format("[EventManager] 事件 \"{0}\" 的某个监听器执行出错：{1}\n{2}", eventName, again, e));
    }
}
