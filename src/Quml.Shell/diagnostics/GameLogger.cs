using Quml.Engine;

/// <summary>
/// The log facade for the launcher, the system's services and the downloaded game code. Filters by level through
/// five switches and hands messages to the engine's log stream. On the device everything goes out at information
/// severity, with warnings, errors and exceptions marked by a coloured prefix; only in the editor on Windows do
/// warnings and errors keep their own severities.
/// </summary>
public class GameLogger
{
    /// <summary>One switch per log level, indexed by the level's number; all on at first.</summary>
    public static bool[] s_logToggleArr = [true, true, true, true, true];

    public GameLogger() { }

    public static void Log(object? message)
    {
        if (message is null) return;
        WriteLog(LogLevel.Log, TextOf(message), (object?[]?)null);
    }

    public static void Log(object? message, EngineObject? context)
    {
        if (message is null) return;
        WriteLog(LogLevel.Log, TextOf(message), context);
    }

    public static void LogWarning(object? message)
    {
        if (message is null) return;
        WriteLog(LogLevel.Warning, TextOf(message), (object?[]?)null);
    }

    public static void LogWarning(object? message, EngineObject? context)
    {
        if (message is null) return;
        WriteLog(LogLevel.Warning, TextOf(message), context);
    }

    public static void LogError(object? message)
    {
        if (message is null) return;
        WriteLog(LogLevel.Error, TextOf(message), (object?[]?)null);
    }

    public static void LogError(object? message, EngineObject? context)
    {
        if (message is null) return;
        WriteLog(LogLevel.Error, TextOf(message), context);
    }

    /// <summary>Logs the exception's full text (type, message and stack trace).</summary>
    public static void LogException(Exception ex) => WriteLog(LogLevel.Exception, ex.ToString(), (object?[]?)null);

    public static void LogFormat(string format, params object?[]? args) => WriteLog(LogLevel.Log, format, args);

    public static void LogFormatWarning(string format, params object?[]? args) => WriteLog(LogLevel.Warning, format, args);

    public static void LogFormatError(string format, params object?[]? args) => WriteLog(LogLevel.Error, format, args);

    /// <summary>Wraps the text in colour markup; <paramref name="clr"/> is the colour's hex digits without "#".</summary>
    public static void LogColor(object? log, string clr) => WriteLog(LogLevel.Log, string.Format("<color=#{1}>{0}</color>", log, clr), (object?[]?)null);

    public static void LogRed(object? log) => WriteLog(LogLevel.Log, string.Format("<color=#ff0000>{0}</color>", log), (object?[]?)null);

    public static void LogGreen(object? log) => WriteLog(LogLevel.Log, string.Format("<color=#00ff00>{0}</color>", log), (object?[]?)null);

    public static void LogBlue(object? log) => WriteLog(LogLevel.Log, string.Format("<color=#0000ff>{0}</color>", log), (object?[]?)null);

    public static void LogYellow(object? log) => WriteLog(LogLevel.Log, string.Format("<color=yellow>{0}</color>", log), (object?[]?)null);

    public static void LogPurple(object? log) => WriteLog(LogLevel.Log, string.Format("<color=#ff00ff>{0}</color>", log), (object?[]?)null);

    public static void LogNattierBlue(object? log) => WriteLog(LogLevel.Log, string.Format("<color=#00ffff>{0}</color>", log), (object?[]?)null);

    /// <summary>Logs "Assert fail " and the text at error level when <paramref name="value"/> is false; returns the value.</summary>
    public static bool Assert(bool value, string log)
    {
        if (value) return true;
        WriteLog(LogLevel.Error, "Assert fail " + log, (object?[]?)null);
        return false;
    }

    public static bool Assert(bool value, string format, params object?[]? args)
    {
        if (value) return true;
        WriteLog(LogLevel.Error, "Assert fail " + string.Format(format, args ?? []), (object?[]?)null);
        return false;
    }

    public static void SetEnabled(LogLevel lt)
    {
        if (IsKnown(lt)) s_logToggleArr[(int)lt] = true;
    }

    public static void SetDisabled(LogLevel lt)
    {
        if (IsKnown(lt)) s_logToggleArr[(int)lt] = false;
    }

    public static bool IsEnabled(LogLevel lt) => IsKnown(lt) && s_logToggleArr[(int)lt];

    // Levels outside the switch table (5 and up, and negative numbers) are ignored rather than indexing past it.
    static bool IsKnown(LogLevel lt) => (uint)lt < (uint)s_logToggleArr.Length;

    static string TextOf(object message) => message.ToString() ?? "";

    /// <summary>The formatting path: fills the format only when the level is on and arguments are given.</summary>
    static void WriteLog(LogLevel type, string? format, object?[]? args)
    {
        if (!IsEnabled(type)) return;
        // A call without arguments arrives as an empty list; then braces in the text are not interpreted.
        var message = args is { Length: > 0 } ? string.Format(format!, args) : format;
        if (string.IsNullOrEmpty(message))
        {
            GameEngine.Log.Error("WriteLog Error");
            return;
        }
        Route(type, message, null);
    }

    /// <summary>The context path: no formatting and no empty check.</summary>
    static void WriteLog(LogLevel type, string message, EngineObject? context)
    {
        if (!IsEnabled(type)) return;
        Route(type, message, context);
    }

    static void Route(LogLevel type, string message, EngineObject? context)
    {
        var log = GameEngine.Log;
        if (GameEngine.Facts.Platform == RunningPlatform.WindowsEditor)
        {
            switch (type)
            {
                case LogLevel.Error:
                case LogLevel.Exception:
                    log.Error(message, context);
                    break;
                case LogLevel.Warning:
                    log.Warning(message, context);
                    break;
                default:
                    log.Info(message, context);
                    break;
            }
            return;
        }
        switch (type)
        {
            case LogLevel.Error:
                log.Info(string.Format("<color=#ff0000>LogError: {0}</color>", message), context);
                break;
            case LogLevel.Warning:
                log.Info(string.Format("<color=#ffff00>LogWarning: {0}</color>", message), context);
                break;
            case LogLevel.Exception:
                log.Info(string.Format("<color=#ff0000>LogException: {0}</color>", message), context);
                break;
            default:
                log.Info(message, context);
                break;
        }
    }
}
