using System.Globalization;
using System.Text;
using Quml.Engine;

/// <summary>
/// The main log file: copies every message of the engine's log stream into "GameLogs/main_log.txt" under the
/// persistent data folder, appending across launches, and logs and reports unhandled errors. It covers the launcher
/// phase: the launcher starts it first thing and the code loader closes it before the game scene is entered.
/// </summary>
/// <remarks>
/// Messages arrive on whatever thread logged them. One lock serialises each entry from its time stamp to its file
/// append, so entries never interleave; the file is opened and closed once per entry.
/// </remarks>
public class MainLogger
{
    /// <summary>
    /// While the file is missing, entries wait in memory up to this many characters (about 2 MB). Past it the
    /// oldest entries are dropped, down to three quarters of the cap so that dropping is not paid on every entry,
    /// and the block written once the file is back begins with a line saying how many were dropped.
    /// </summary>
    internal const int MaxPendingChars = 1 << 20;

    /// <summary>How long a failing process waits for its error report to leave before the runtime ends it.</summary>
    static readonly TimeSpan s_crashReportWait = TimeSpan.FromSeconds(3);

    static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    static MainLogger? s_instance;

    string logFolderName;
    string m_fullSavePath;
    string logDirectoryPath = "";
    readonly StringBuilder m_logBuilder = new();
    readonly object m_locker = new();

    // Lengths of the entries waiting in m_logBuilder, oldest first, so the cap drops whole entries.
    readonly Queue<int> m_pendingLengths = new();
    int m_droppedEntries;
    // Entries whose write failed since the last one that got through; the console hears of the first and of the count.
    int m_failedWrites;
    bool m_listening;
    LogStream? m_stream;
    AppFacts? m_facts;

    internal MainLogger()
    {
        logFolderName = "GameLogs";
        m_fullSavePath = "main_log.txt";
    }

    /// <summary>The one main log; created on first use.</summary>
    public static MainLogger instance => s_instance ??= new MainLogger();

    /// <summary>The file's full path once <see cref="Start"/> has run; "main_log.txt" before.</summary>
    public string FullSavePath => m_fullSavePath;

    /// <summary>The local time used for time stamps; tests set a fixed one.</summary>
    internal Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>Prepares the folder and the file, then listens to the log stream and to unhandled errors.</summary>
    public void Start()
    {
        var facts = GameEngine.Facts;
        logDirectoryPath = Path.Combine(facts.PersistentDataPath, logFolderName);
        if (!Directory.Exists(logDirectoryPath)) Directory.CreateDirectory(logDirectoryPath);
        m_fullSavePath = Path.Combine(logDirectoryPath, Path.GetFileName(m_fullSavePath));
        try
        {
            if (!File.Exists(m_fullSavePath)) File.Create(m_fullSavePath).Dispose();
            // A second Start must not subscribe twice, or every entry would be written twice.
            Unsubscribe();
            lock (m_locker) m_listening = true;
            m_stream = GameEngine.Log;
            m_facts = facts;
            m_stream.MessageReceivedThreaded += logCallBack;
            m_facts.UnhandledException += OnUnhandledException;
            GameLogger.Log("主日志启动");
        }
        catch (Exception e)
        {
            // Without a file the launch goes on, unlogged; the reason goes to the engine's log only.
            lock (m_locker) m_listening = false;
            Unsubscribe();
            GameLogger.Log("error can not open." + e.StackTrace + e.Message);
        }
    }

    /// <summary>Stops listening and discards what is still pending. Nothing reaches the file afterwards.</summary>
    public void Close()
    {
        // Under the lock, so an entry being written on another thread finishes first and none starts after.
        lock (m_locker)
        {
            m_listening = false;
            if (m_failedWrites > 0) Echo($"[Warning] main log file {m_fullSavePath}: {m_failedWrites} entries could not be written");
            m_failedWrites = 0;
            ClearPending();
        }
        Unsubscribe();
    }

    /// <summary>
    /// Writes what is pending to the file, followed by one line feed. When the file is missing the text stays
    /// pending; when the write fails it stays too, and the error goes to the caller.
    /// </summary>
    public void Flush()
    {
        lock (m_locker)
        {
            if (m_logBuilder.Length == 0 || !File.Exists(m_fullSavePath)) return;
            var dropped = m_droppedEntries > 0
                ? EntryText(Now(), $"[main log] {m_droppedEntries} older entries were dropped while the file was missing", "", LogLevel.Log)
                : "";
            var bytes = s_utf8.GetBytes(dropped + m_logBuilder.ToString() + "\n");
            // Append mode never creates anything but a file that vanished just now, which is as good as the old one.
            using (var file = new FileStream(m_fullSavePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
                file.Write(bytes);
            // Emptied only once the bytes are out, so a failed write loses nothing.
            ClearPending();
        }
    }

    void logCallBack(string condition, string stackTrace, LogLevel type)
    {
        lock (m_locker)
        {
            if (!m_listening) return;
            var entry = EntryText(Now(), condition, stackTrace, type);
            m_logBuilder.Append(entry);
            m_pendingLengths.Enqueue(entry.Length);
            try
            {
                Flush();
                if (m_failedWrites > 0 && m_logBuilder.Length == 0)
                {
                    Echo($"[Warning] main log file {m_fullSavePath}: written again; {m_failedWrites} entries had waited in memory");
                    m_failedWrites = 0;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The entry stays pending and goes out with the next one that can be written. One warning says so, not
                // one per entry: nothing logged here may come back into this handler.
                if (m_failedWrites++ == 0)
                    Echo($"[Warning] main log file {m_fullSavePath} cannot be written ({e.Message}); entries wait in memory and are written once it can be");
            }
            finally
            {
                if (m_logBuilder.Length > MaxPendingChars) DropOldest();
            }
        }
    }

    /// <summary>A line for the person at the console only: the log stream would bring it back to this handler.</summary>
    void Echo(string line) => m_stream?.EchoLine(line);

    void OnUnhandledException(object sender, UnhandledExceptionEventArgs args)
    {
        var e = args.ExceptionObject as Exception;
        var message = e?.Message ?? args.ExceptionObject?.ToString() ?? "";
        var stack = e?.StackTrace ?? "";
        GameLogger.Log("捕获到致命异常，程序即将崩溃: " + message + "\n" + stack);
        StatisticUtils.ReportError(message, stack, "main");
        // The runtime ends the process when this handler returns; give the report a moment to reach the server.
        if (args.IsTerminating) StatisticUtils.WaitForReports(s_crashReportWait);
    }

    /// <summary>Time stamp "MM-dd HH:mm:ss", a space, the text, a space, a line feed, the stack (not for Log), a line feed.</summary>
    static string EntryText(DateTime time, string condition, string stackTrace, LogLevel type)
    {
        var sb = new StringBuilder();
        sb.AppendFormat(CultureInfo.InvariantCulture, "{0} {1} \n", time.ToString("MM-dd HH:mm:ss", CultureInfo.InvariantCulture), condition);
        if (type != LogLevel.Log) sb.Append(stackTrace);
        sb.Append('\n');
        return sb.ToString();
    }

    void DropOldest()
    {
        var target = MaxPendingChars / 4 * 3;
        var remove = 0;
        // The newest entry always stays, even when it alone is over the cap.
        while (m_pendingLengths.Count > 1 && m_logBuilder.Length - remove > target)
        {
            remove += m_pendingLengths.Dequeue();
            m_droppedEntries++;
        }
        m_logBuilder.Remove(0, remove);
    }

    void ClearPending()
    {
        m_logBuilder.Clear();
        m_pendingLengths.Clear();
        m_droppedEntries = 0;
    }

    void Unsubscribe()
    {
        if (m_stream is not null) m_stream.MessageReceivedThreaded -= logCallBack;
        if (m_facts is not null) m_facts.UnhandledException -= OnUnhandledException;
        m_stream = null;
        m_facts = null;
    }
}
