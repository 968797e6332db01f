using System.Globalization;
using Quml.Packages;

/// <summary>
/// What the launcher and the update panel share about retries and failures: the back-off of automatic retries (3 s,
/// doubling with every automatic retry that fails again, up to 5 minutes; a completed update starts over), the
/// message on screen when an automatic retry begins (so the screen keeps it until the next pass has something to
/// show), the error reports already sent (one per cause, not one per retry), and the player's message for each
/// cause of a failed download or manifest update.
/// </summary>
public static class LaunchRetry
{
    /// <summary>Real seconds before the first automatic retry.</summary>
    public const double FirstDelay = 3;

    /// <summary>The longest wait between two automatic retries.</summary>
    public const double MaxDelay = 300;

    /// <summary>Real seconds a request may hang before the player is offered the retry button beside it.</summary>
    public const double HangOffer = 10;

    private static int s_automaticRetries;
    private static string? s_pendingMessage;
    private static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    /// <summary>Automatic retries since the last completed update (or the launch).</summary>
    public static int AutomaticRetries => Volatile.Read(ref s_automaticRetries);

    /// <summary>
    /// The wait before the next automatic retry: <paramref name="first"/> seconds (3 unless the screen says otherwise)
    /// doubled for every automatic retry since the last completed update, at most <see cref="MaxDelay"/>.
    /// </summary>
    public static double NextDelay(double first = FirstDelay)
    {
        var n = Math.Min(AutomaticRetries, 30);
        return Math.Min(MaxDelay, Math.Max(0, first) * Math.Pow(2, n));
    }

    /// <summary>An automatic retry begins now; <paramref name="message"/> is what the screen showed.</summary>
    public static void BeginAutomatic(string message)
    {
        Interlocked.Increment(ref s_automaticRetries);
        Volatile.Write(ref s_pendingMessage, message);
    }

    /// <summary>The message of the automatic retry that is beginning, once; null for a retry the player asked for.</summary>
    public static string? TakeAutomaticMessage() => Interlocked.Exchange(ref s_pendingMessage, null);

    /// <summary>An update completed (or the app launched): the next automatic retry waits the first delay again.</summary>
    public static void Reset()
    {
        Volatile.Write(ref s_automaticRetries, 0);
        Volatile.Write(ref s_pendingMessage, null);
    }

    /// <summary>The app has launched: the back-off starts over and no error has been reported yet.</summary>
    public static void NewLaunch()
    {
        Reset();
        lock (s_lock) s_reported.Clear();
    }

    /// <summary>Sends an error report for <paramref name="message"/> unless one was sent for it in this run of the app.</summary>
    public static bool ReportOnce(string message, string resVer)
    {
        lock (s_lock)
        {
            if (!s_reported.Add(message)) return false;
        }
        StatisticUtils.ReportError(message, "", resVer);
        return true;
    }

    /// <summary>
    /// The message for a failed download run: a Chinese head for the player (with the space missing, or the bytes so
    /// far), then an ASCII colon and the technical cause for the log.
    /// </summary>
    public static string DownloadMessage(ResourceDownloaderOperation downloader) => downloader.Failure switch
    {
        DownloadFailure.DiskFull => string.Format(CultureInfo.InvariantCulture, "存储空间不足，还需 {0} 可用空间", Size(downloader.DiskSpaceShort)),
        DownloadFailure.WrongFile => "服务器上的资源文件有误",
        DownloadFailure.Network => "连接网络失败，资源下载中断",
        DownloadFailure.Slow => string.Format(CultureInfo.InvariantCulture, "网络较慢，已下载 {0} / {1}",
            Size(downloader.CurrentDownloadBytes), Size(downloader.TotalDownloadBytes)),
        _ => "资源下载失败",
    } + ":" + downloader.Error;

    /// <summary>The message for a failed manifest update, by its cause; the head "更新资源清单失败" stays first.</summary>
    public static string ManifestMessage(UpdatePackageManifestOperation operation) =>
        (operation.RollbackRefused ? "更新资源清单失败，资源版本比已安装的旧"
            : operation.Refused ? "更新资源清单失败，服务器上的资源清单有误"
            : "更新资源清单失败") + ":" + operation.Error;

    /// <summary>A byte count as the player reads it: KB below a megabyte, MB above.</summary>
    public static string Size(long bytes) => bytes >= 1 << 20
        ? (bytes / (double)(1 << 20)).ToString("0.0", CultureInfo.InvariantCulture) + " MB"
        : (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB";
}
