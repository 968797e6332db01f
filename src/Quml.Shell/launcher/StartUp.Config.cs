using System.Collections;
using Quml.Engine;

public partial class StartUp
{
    private const string WhiteModeKey = "CLIENT_CONFIG_WHITE_MODE";
    private const int MaxVersionAttempts = 5;
    private const double VersionRequestTimeout = 15;

    /// <summary>Reads the start file "start.json" from the streaming data folder and applies its keys; problems are shown.</summary>
    private IEnumerator LoadJsonFile()
    {
        var folder = GameEngine.Facts.StreamingDataPath;
        var path = folder.Contains("://", StringComparison.Ordinal) ? folder.TrimEnd('/') + "/start.json" : Path.Combine(folder, "start.json");
        string? text;
        switch (GameEngine.Facts.Platform)
        {
            case RunningPlatform.WindowsPlayer:
            case RunningPlatform.WindowsEditor:
            case RunningPlatform.OSXEditor:
            case RunningPlatform.OSXPlayer:
            case RunningPlatform.LinuxPlayer:
            case RunningPlatform.IPhonePlayer:
                // A missing or unreadable file counts as an absent text, so the player sees why the launch cannot go on.
                text = ReadAllTextOrNull(path);
                break;
            case RunningPlatform.Android:
            case RunningPlatform.WebPlayer:
                using (var request = HttpGetRequest.Get(path))
                {
                    yield return request;
                    if (request.IsNetworkError || request.IsHttpError)
                    {
                        GameEngine.Log.Error("加载失败: " + request.Error);
                        yield return ShowErrorInfo("加载start.json文件失败");
                        m_startFileError = "加载start.json文件失败";
                        yield break;
                    }
                    text = request.Text;
                }
                break;
            default:
                GameEngine.Log.Error("不支持的平台: " + GameEngine.Facts.Platform);
                yield return ShowErrorInfo("不支持的平台加载模式，加载start.json文件失败");
                m_startFileError = "不支持的平台加载模式，加载start.json文件失败";
                yield break;
        }

        string? message = null;
        if (string.IsNullOrEmpty(text))
        {
            message = "平台启动文件start.json为空";
        }
        else
        {
            try
            {
                ApplyStartFile(text);
            }
            catch (JsonDataException)
            {
                message = "启动start.json文件加载失败， 检测文件格式是否正确";
            }
        }
        if (message is not null)
        {
            yield return ShowErrorInfo(message);
            m_startFileError = message;
        }
    }

    private static string? ReadAllTextOrNull(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Applies the start file's keys in their fixed order; a bad value stops there, keeping what was applied.</summary>
    private void ApplyStartFile(string text)
    {
        var root = JsonData.Parse(text);
        if (!root.IsObject) return;
        if (root.ContainsKey("versionUrl"))
        {
            var url = root["versionUrl"].ToText();
            if (url.Length > 0)
            {
                isVersionUrl = true;
                m_webUrl = m_cdnUrl = url;
            }
        }
        if (root.ContainsKey("webUrl"))
        {
            var url = root["webUrl"].ToText();
            if (url.Length > 0)
            {
                m_webUrl = url;
                isVersionUrl = false;
            }
        }
        if (root.ContainsKey("sdkId")) m_sdkId = SDKID = root["sdkId"].ToInt32();
        if (root.ContainsKey("env")) m_env = Env = root["env"].ToText();
        if (root.ContainsKey("backUpUrl")) m_backUpUrl = root["backUpUrl"].ToText();
    }

    /// <summary>The first version/config request address: the version file in version-file mode, else the config query.</summary>
    private string GetVersionRequestUrl()
    {
        var baseUrl = isVersionUrl ? m_webUrl + PlatformTag + "/" : m_webUrl;
        var whiteList = GameEngine.Prefs.GetInt(WhiteModeKey, 0) == 1;
        if (isVersionUrl) return baseUrl + "version.json";
        var url = baseUrl + "client?env=" + m_env + "&key=" + m_pjKey + "&plat=" + PlatformTag;
        if (whiteList) url += "&mode=" + BuildSettings.Current.WhiteListToken;
        return url;
    }

    /// <summary>Fetches and applies the version/config reply, within a budget of 5 units (an error costs 1, a time-out 4).</summary>
    private IEnumerator StartVersion(string url, bool enterBackUp)
    {
        // The white-list token is a secret of the build: the log shows it masked, the request carries it unchanged.
        GameEngine.Log.Info("url:" + MaskToken(url));
        var maxRetries = MaxVersionAttempts;
        var retryCount = 0;
        var success = false;
        var lastError = "";
        var hangOffered = false;
        while (retryCount < maxRetries && !success)
        {
            using var request = HttpGetRequest.Get(url);
            var startTime = GameEngine.Time.GameTime;
            var startReal = GameEngine.Time.RealTime;
            var timedOut = false;
            while (!request.IsDone && !timedOut)
            {
                // A request that hangs: the player gets the retry button beside it rather than a still screen.
                if (!hangOffered && GameEngine.Time.RealTime - startReal >= LaunchRetry.HangOffer)
                {
                    hangOffered = true;
                    OfferHangRetry();
                }
                if (GameEngine.Time.GameTime - startTime >= VersionRequestTimeout)
                {
                    request.Abort();
                    GameEngine.Log.Error("请求超时");
                    retryCount += 4;
                    timedOut = true;
                    lastError = "当前网络不可用，请联网后进行重试";
                }
                yield return null;
            }
            if (timedOut) continue;
            if (request.IsNetworkError || request.IsHttpError)
            {
                retryCount += 1;
                lastError = "连接网络失败";
                continue;
            }
            var body = request.Text;
            GameEngine.Log.Info(body);
            try
            {
                ApplyVersionReply(body);
                success = true;
            }
            catch (JsonDataException)
            {
                retryCount += 1;
                lastError = "网络版本信息文件解析失败";
            }
        }
        // The offer stays while the launch goes on failing (the backup address, the error display that follows).
        if (hangOffered && success && launchScreen.Exists()) launchScreen.HideNotice();
        if (success) yield break;
        if (enterBackUp && m_backUpUrl.Length > 0)
        {
            yield return StartBackUpVersion();
            yield break;
        }
        GameLogger.Log("网络链接错误，展示错误信息");
        yield return ShowErrorInfo(lastError);
    }

    private void ApplyVersionReply(string body)
    {
        var root = JsonData.Parse(body);
        if (root.IsObject)
        {
            if (root.ContainsKey("version")) m_version = root["version"].ToText();
            if (root.ContainsKey("cdnUrl")) m_cdnUrl = root["cdnUrl"].ToText();
        }
        if (m_cdnUrl.Length == 0 && !isVersionUrl) GameLogger.LogError("version 配置出错，请检测");
    }

    /// <summary>Tries the backup version file once; its failure shows its own last error.</summary>
    private IEnumerator StartBackUpVersion()
    {
        var url = m_backUpUrl + string.Format("{0}_{1}.json?time={2}", PlatformTag, m_env, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        GameLogger.Log("使用备份url:" + url);
        yield return StartVersion(url, false);
    }

    /// <summary>Appends the platform folder to the download address unless it already ends with it.</summary>
    private void FormDownloadBase()
    {
        if (!m_cdnUrl.EndsWith(PlatformTag + "/", StringComparison.Ordinal)) m_cdnUrl += PlatformTag + "/";
    }

    /// <summary>The download base immediately followed by the resource version.</summary>
    private string RemoteAssetRoot => m_cdnUrl + m_version;

    private static string MaskToken(string url)
    {
        var token = BuildSettings.Current.WhiteListToken;
        return token.Length == 0 ? url : url.Replace(token, new string('*', token.Length), StringComparison.Ordinal);
    }
}
