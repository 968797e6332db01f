/*
 * Checks how the launcher reads start.json and forms the address of its first version request. The
 * tests that load a file run LoadJsonFile to its end, then compare the launcher's private fields,
 * the static StartUp.Env and SDKID, and the messages gathered in Shown. GetVersionRequestUrl and
 * StartVersion come after that load, because they depend on what it has set. In the rows "{base}"
 * is replaced by the address of the test server before use.
 */
using Quml.DevServer;
using Quml.Engine;

namespace Quml.Shell.Tests;

public sealed class StartFileTests() : LauncherTest(LauncherSetup.Routines)
{
    /// <summary>
    /// Shown both for text that does not parse and for a value of the wrong kind, such as an sdkId
    /// given as text.
    /// </summary>
    const string Malformed = "启动start.json文件加载失败， 检测文件格式是否正确";

    /// <summary>
    /// A failing value does not undo what was applied before it: with sdkId "12" the webUrl stays
    /// set, while env "prod" is lost and the request falls back to env=test. An env given as an
    /// empty string is different, since it replaces that default and yields "env=". 4294967296 is
    /// 2^32 and does not fit an int. A number is accepted as webUrl and becomes "5", and an array
    /// in place of the object sets nothing and shows nothing.
    /// </summary>
    public static TheoryData<string, string?, bool, string, string, string, int, string> StartFiles => new()
    {
        // start file, message shown, version-file mode, m_webUrl, m_cdnUrl, Env, SDKID, first request
        { """{"versionUrl": "{base}cdn/"}""", null, true, "{base}cdn/", "{base}cdn/", "", 0, "{base}cdn/android/version.json" },
        { """{"webUrl": "{base}"}""", null, false, "{base}", "", "", 0, "{base}client?env=test&key=quml&plat=android" },
        { """{"versionUrl": "{base}cdn/", "webUrl": "{base}", "env": "prod"}""", null, false, "{base}", "{base}cdn/", "prod", 0, "{base}client?env=prod&key=quml&plat=android" },
        { """{"webUrl": "{base}", "env": ""}""", null, false, "{base}", "", "", 0, "{base}client?env=&key=quml&plat=android" },
        { """{"webUrl": "{base}", "sdkId": 12}""", null, false, "{base}", "", "", 12, "{base}client?env=test&key=quml&plat=android" },
        { """{"webUrl": "{base}", "sdkId": "12", "env": "prod"}""", Malformed, false, "{base}", "", "", 0, "{base}client?env=test&key=quml&plat=android" },
        { """{"webUrl": "{base}", "sdkId": 4294967296}""", Malformed, false, "{base}", "", "", 0, "{base}client?env=test&key=quml&plat=android" },
        { """{"webUrl": "{base}", "env": null}""", Malformed, false, "{base}", "", "", 0, "{base}client?env=test&key=quml&plat=android" },
        { """{"webUrl": 5, "versionUrl": ""}""", null, false, "5", "", "", 0, "5client?env=test&key=quml&plat=android" },
        { """["webUrl", "{base}"]""", null, false, "", "", "", 0, "client?env=test&key=quml&plat=android" },
        { """{"webUrl": "{base}",""", Malformed, false, "", "", "", 0, "client?env=test&key=quml&plat=android" },
        { "", "平台启动文件start.json为空", false, "", "", "", 0, "client?env=test&key=quml&plat=android" },
    };

    [Theory]
    [MemberData(nameof(StartFiles))]
    public void TheStartFileSetsTheFieldsAndTheFirstRequest(string file, string? shown, bool versionFile, string webUrl, string cdnUrl, string env, int sdkId, string firstRequest)
    {
        WriteStartFile(file);
        RunUntilDone(Start("LoadJsonFile"));
        Assert.Equal(shown is null ? [] : [shown], Shown);
        // Version-file mode is on only when versionUrl is the sole address; a webUrl next to it
        // turns the mode off, though m_cdnUrl still takes the versionUrl.
        Assert.Equal(versionFile, Field<bool>("isVersionUrl"));
        Assert.Equal(webUrl.Replace("{base}", Base), Field<string>("m_webUrl"));
        Assert.Equal(cdnUrl.Replace("{base}", Base), Field<string>("m_cdnUrl"));
        Assert.Equal(env, StartUp.Env);
        Assert.Equal(sdkId, StartUp.SDKID);
        // The id is kept twice, in the static property and in the launcher's own field, and the
        // two must agree.
        Assert.Equal(sdkId, Field<int>("m_sdkId"));
        Assert.Equal(firstRequest.Replace("{base}", Base), Call<string>("GetVersionRequestUrl"));
    }

    [Fact]
    public void AMissingStartFileIsShownAsAnEmptyOne()
    {
        WriteStartFile(null);
        RunUntilDone(Start("LoadJsonFile"));
        // The same message as for the file with no text, so what is shown does not tell the two
        // cases apart.
        Assert.Equal(["平台启动文件start.json为空"], Shown);
    }

    [Theory]
    [InlineData(RunningPlatform.LinuxEditor)]
    public void AnUnsupportedPlatformIsShown(RunningPlatform platform)
    {
        Engine.AppFacts.Platform = platform;
        WriteStartFile("""{"webUrl": "{base}"}""");
        RunUntilDone(Start("LoadJsonFile"));
        Assert.Equal(["不支持的平台加载模式，加载start.json文件失败"], Shown);
        Assert.Contains((LogLevel.Error, "不支持的平台: LinuxEditor"), Logged);
        // The file holds a valid webUrl, so the empty field shows that the load stopped before
        // applying it.
        Assert.Equal("", Field<string>("m_webUrl"));
    }

    [Fact]
    public void OnAndroidTheStartFileIsRequestedAndAFailedRequestIsShown()
    {
        Engine.AppFacts.Platform = RunningPlatform.Android;
        // On this platform the file is fetched by address, so the path can point at a folder the
        // server does not have.
        Engine.AppFacts.StreamingDataPath = Base + "cdn/missing";
        RunUntilDone(Start("LoadJsonFile"));
        Assert.Equal(["加载start.json文件失败"], Shown);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.StartsWith("加载失败: ", StringComparison.Ordinal));

        // Shown keeps its messages from one run to the next; without clearing it, the check for no
        // message below would meet the first run's failure.
        Shown.Clear();
        var folder = Path.Combine(Dir, "apk-assets");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "start.json"), """{"versionUrl": "http://cdn.test/"}""");
        // The path has to be a file URI here, since it is requested as an address and not opened
        // as a plain path.
        Engine.AppFacts.StreamingDataPath = new Uri(folder).AbsoluteUri;
        RunUntilDone(Start("LoadJsonFile"));
        Assert.Empty(Shown);
        // With no webUrl in the file, versionUrl fills m_webUrl too, as in the first row of
        // StartFiles.
        Assert.Equal("http://cdn.test/", Field<string>("m_webUrl"));
    }

    /// <summary>
    /// Both conditions are needed: a preference of exactly 1 and a start file with webUrl. With
    /// versionUrl alone the preference is ignored.
    /// </summary>
    [Theory]
    [InlineData("""{"webUrl": "{base}"}""", 1, true)]
    [InlineData("""{"webUrl": "{base}"}""", 2, false)]
    [InlineData("""{"webUrl": "{base}"}""", 0, false)]
    [InlineData("""{"versionUrl": "{base}cdn/"}""", 1, false)]
    public void TheWhiteListSuffixOnlyInWebConfigModeForPreferenceOne(string file, int preference, bool suffixed)
    {
        Engine.Preferences.SetInt("CLIENT_CONFIG_WHITE_MODE", preference);
        WriteStartFile(file);
        RunUntilDone(Start("LoadJsonFile"));
        var url = Call<string>("GetVersionRequestUrl");
        Assert.Equal(suffixed, url.EndsWith("&mode=" + BuildSettings.Current.WhiteListToken, StringComparison.Ordinal));

        RunUntilDone(Start("StartVersion", url, false));
        // The version received tells which answer the server gave: 1.0.1 for the white list, 3.0.0
        // for the version file, 1.0.0 for the ordinary configuration.
        Assert.Equal(suffixed ? "1.0.1" : file.Contains("versionUrl") ? "3.0.0" : "1.0.0", Field<string>("m_version"));
        // The token must not reach the log in clear; the logged address carries ten asterisks in
        // its place.
        Assert.DoesNotContain(LoggedTexts, t => t.Contains(BuildSettings.Current.WhiteListToken, StringComparison.Ordinal));
        if (suffixed) Assert.Contains("url:" + url.Replace(BuildSettings.Current.WhiteListToken, "**********"), LoggedTexts);
    }

    [Theory]
    [InlineData("{base}cdn/", "{base}cdn/android/")]
    [InlineData("{base}cdn/android/", "{base}cdn/android/")]
    public void TheDownloadBaseGetsThePlatformFolderOnce(string cdn, string expected)
    {
        SetField("m_cdnUrl", cdn.Replace("{base}", Base));
        SetField("m_version", "1.0.0");
        Call<object?>("FormDownloadBase");
        // The second call must change nothing: "cdn/" becomes "cdn/android/" on the first, and an
        // address that already ends in the platform folder is left alone.
        Call<object?>("FormDownloadBase");
        Assert.Equal(expected.Replace("{base}", Base), Field<string>("m_cdnUrl"));
        // RemoteAssetRoot is not public, hence the reflection. It is the download base followed
        // directly by the version, as in "cdn/android/1.0.0", so the base must end in a slash.
        Assert.Equal(expected.Replace("{base}", Base) + "1.0.0", typeof(StartUp).GetProperty("RemoteAssetRoot", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(Launcher));
    }

    [Fact]
    public void VersionFileModeReadsTheVersionFileAndKeepsItsDownloadBase()
    {
        WriteStartFile("""{"versionUrl": "{base}cdn/"}""");
        RunUntilDone(Start("LoadJsonFile"));
        RunUntilDone(Start("StartVersion", Call<string>("GetVersionRequestUrl"), true));
        Assert.Single(Requests(DevEndpoint.Version));
        Assert.Equal("3.0.0", Field<string>("m_version"));
        // The value that versionUrl gave this field outlives the version reply, and the platform
        // folder has not been added at this point.
        Assert.Equal(Base + "cdn/", Field<string>("m_cdnUrl"));
        Assert.DoesNotContain(LoggedTexts, t => t.Contains("version 配置出错", StringComparison.Ordinal));
    }
}
