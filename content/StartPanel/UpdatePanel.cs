using System.Collections;
using System.Globalization;
using Quml.Engine;
using Quml.Packages;

namespace Quml.StartPanel;

/// <summary>
/// The update panel: when the launcher says so it downloads what the package's manifest needs and the cache lacks,
/// showing the progress, and reports the outcome; it shows the launcher's errors and offers a retry, by its button
/// or, when nobody is there to press it (a headless run), by itself after <see cref="retryDelay"/> seconds. Every
/// text it shows is also logged, so a run without a screen tells the same story.
/// </summary>
public sealed class UpdatePanel : ScriptComponent
{
    /// <summary>The line of text that shows the state of the update.</summary>
    public Text? statusText;

    /// <summary>The download's progress.</summary>
    public ProgressBar? progressBar;

    /// <summary>Shown with an error; pressing it retries at once.</summary>
    public Button? retryButton;

    /// <summary>
    /// Real seconds after an error before the panel retries by itself the first time; negative waits for the button.
    /// Each automatic retry that fails again waits twice as long, up to five minutes (<see cref="LaunchRetry"/>).
    /// </summary>
    public double retryDelay = 3;

    /// <summary>Downloads at once (the cache file system caps it as well).</summary>
    public int maxDownloads = 99;

    /// <summary>Further attempts for a file after a failed one.</summary>
    public int failedTryAgain = 3;

    /// <summary>Seconds without a byte after which an attempt fails.</summary>
    public int timeout = 30;

    /// <summary>Real seconds without progress after which the panel says the network is slow (the download goes on).</summary>
    public double slowAfter = 5;

    Routine? _retry;
    int _loggedStep = -1;
    string _offered = "";

    /// <summary>The text the panel shows now.</summary>
    public string StatusText { get; private set; } = "";

    /// <summary>The share of the download done, from 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>True while an error is shown and a retry is on offer.</summary>
    public bool RetryOffered => _retry is { IsDone: false };

    // The launcher raises its events 0.1 s after creating the panel, so the panel subscribes at once.
    protected override void OnCreate()
    {
        UpdateEvent.OnStartUpdate += OnStartUpdate;
        UpdateEvent.OnErrorState += OnErrorState;
        if (GetComponent<Image>() is { } background) background.Color = new Color(0.04f, 0.11f, 0.2f, 1);
        if (retryButton.Exists())
        {
            retryButton.Color = new Color(0.95f, 0.6f, 0.15f, 1);
            retryButton.Clicked += Retry;
            retryButton.SceneObject.SetActive(false);
        }
        Show("正在检查资源");
    }

    protected override void OnDestroyed()
    {
        UpdateEvent.OnStartUpdate -= OnStartUpdate;
        UpdateEvent.OnErrorState -= OnErrorState;
        if (retryButton.Exists()) retryButton.Clicked -= Retry;
    }

    void OnStartUpdate()
    {
        // The launcher got past whatever was shown before (a start-file problem does not end its pass): that
        // error's retry is no longer wanted.
        if (_retry is { } pending) StopRoutine(pending);
        _retry = null;
        StartRoutine(RunUpdate());
    }

    IEnumerator RunUpdate()
    {
        var package = AssetSystem.DefaultPackage;
        if (package is null)
        {
            OfferRetry("没有可更新的资源包");
            yield break;
        }
        StatisticUtils.ReportEvent(StatisticUtils.EventNames.HotUpdateStart);
        var downloader = package.CreateResourceDownloader(maxDownloads, failedTryAgain, timeout);
        if (downloader.TotalDownloadCount > 0)
        {
            Show(string.Format(CultureInfo.InvariantCulture, "需要下载 {0} 个文件，共 {1}", downloader.TotalDownloadCount, Size(downloader.TotalDownloadBytes)));
            downloader.DownloadProgress += OnProgress;
            downloader.BeginDownload();
            // Watched frame by frame rather than awaited, so that a download that stalls is seen as slow, not frozen.
            var lastBytes = -1L;
            var lastChange = GameEngine.Time.RealTime;
            var slowShown = false;
            var buttonOffered = false;
            while (!downloader.IsDone)
            {
                var bytes = downloader.CurrentDownloadBytes;
                var now = GameEngine.Time.RealTime;
                if (bytes != lastBytes)
                {
                    lastBytes = bytes;
                    lastChange = now;
                    slowShown = false;
                    if (buttonOffered && retryButton.Exists()) retryButton.SceneObject.SetActive(false);
                    buttonOffered = false;
                }
                else if (!slowShown && now - lastChange >= slowAfter)
                {
                    slowShown = true;
                    Show(string.Format(CultureInfo.InvariantCulture, "网络较慢，下载仍在继续… {0} / {1}", Size(bytes), Size(downloader.TotalDownloadBytes)));
                }
                else if (!buttonOffered && now - lastChange >= LaunchRetry.HangOffer)
                {
                    // Still nothing: the player may try again at once rather than wait for the time-outs.
                    buttonOffered = true;
                    if (retryButton.Exists()) retryButton.SceneObject.SetActive(true);
                    GameLogger.Log("UpdatePanel: the download has hung; the retry button is offered");
                }
                yield return null;
            }
            if (downloader.Status != OperationStatus.Succeed)
            {
                StatisticUtils.ReportEvent(StatisticUtils.EventNames.HotUpdateError);
                // The bar shows what is really in the cache, not the bytes of a file that was refused.
                Progress = downloader.TotalDownloadBytes == 0 ? 0 : (float)((double)downloader.VerifiedBytes / downloader.TotalDownloadBytes);
                if (progressBar.Exists())
                {
                    progressBar.Value = Progress;
                    progressBar.Color = FailedColor;
                }
                // The player reads why in a few words; the file, address and status are for the log.
                GameLogger.LogError("UpdatePanel: 资源下载失败：" + downloader.Error);
                var message = LaunchRetry.DownloadMessage(downloader);
                // The server serving a wrong file is for the team to mend: it hears of it once.
                if (downloader.Failure == DownloadFailure.WrongFile) LaunchRetry.ReportOnce(message, package.GetPackageVersion());
                OfferRetry(message);
                yield break;
            }
        }
        Progress = 1;
        if (progressBar.Exists()) progressBar.Value = 1;
        StatisticUtils.ReportEvent(StatisticUtils.EventNames.HotUpdateEnd);
        Show(downloader.TotalDownloadCount > 0 ? "资源更新完毕" : "资源已是最新");
        UpdateEvent.TriggerUpdateRet(true);
    }

    void OnProgress(DownloadProgress progress)
    {
        Progress = progress.TotalBytes == 0 ? 1 : (float)progress.CurrentBytes / progress.TotalBytes;
        if (progressBar.Exists()) progressBar.Value = Progress;
        SetText(string.Format(CultureInfo.InvariantCulture, "正在下载资源 {0}/{1}  {2} / {3}",
            progress.CurrentCount, progress.TotalCount, Size(progress.CurrentBytes), Size(progress.TotalBytes)));
        // One line per tenth of the way, so the log shows the progress without a line per frame.
        var step = (int)(Progress * 10);
        if (step == _loggedStep) return;
        _loggedStep = step;
        GameLogger.Log("UpdatePanel: " + StatusText);
    }

    void OnErrorState(string message) => OfferRetry(message);

    /// <summary>The bar's colour once a download has failed.</summary>
    static readonly Color FailedColor = new(0.85f, 0.35f, 0.2f, 1);

    void OfferRetry(string message)
    {
        _offered = message;
        var shown = LaunchScreen.PlayerMessage(message);
        if (shown != message) GameLogger.Log("UpdatePanel: error: " + message);
        Show(shown);
        // A second error while a retry is on offer only changes the text.
        if (RetryOffered) return;
        if (retryButton.Exists()) retryButton.SceneObject.SetActive(true);
        _retry = StartRoutine(RetryLater());
    }

    IEnumerator RetryLater()
    {
        if (retryDelay < 0)
        {
            while (true) yield return null;
        }
        var delay = LaunchRetry.NextDelay(retryDelay);
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "UpdatePanel: retrying in {0} s, or at once with the button", delay));
        yield return new WaitRealSeconds(delay);
        _retry = null;
        // The launcher keeps this message on its screen until the next pass has something to show.
        LaunchRetry.BeginAutomatic(_offered);
        Retry();
    }

    void Retry()
    {
        if (_retry is { } pending) StopRoutine(pending);
        _retry = null;
        if (retryButton.Exists()) retryButton.SceneObject.SetActive(false);
        Show("正在重试");
        UpdateEvent.TriggerRetryInitHost();
    }

    void Show(string text)
    {
        SetText(text);
        GameLogger.Log("UpdatePanel: " + text);
    }

    void SetText(string text)
    {
        StatusText = text;
        if (statusText.Exists()) statusText.Value = text;
    }

    static string Size(long bytes) => LaunchRetry.Size(bytes);
}
