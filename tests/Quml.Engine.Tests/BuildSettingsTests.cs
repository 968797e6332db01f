/*
 * Checks how build settings are loaded from a JSON file and overridden by environment variables.
 * Each test case gets its own temporary folder; Write puts a complete, valid file there, and the
 * variables come from a lookup function passed to Load, so the real process environment is never
 * touched. The last test loads the settings file that FindFile locates, with no overrides.
 */
using Quml.Engine;

namespace Quml.Engine.Tests;

public sealed class BuildSettingsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("quml-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    string Write(string bundleKey = "00112233445566778899", string manifestKey = "abcdef", string token = "AbCdE12345",
        string endpoint = "http://127.0.0.1:5080", string publicKey = "", string persistent = "")
    {
        var path = Path.Combine(_dir, "build.json");
        File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["bundleKeySecret"] = bundleKey, ["manifestKey"] = manifestKey, ["whiteListToken"] = token,
            ["statisticsEndpoint"] = endpoint, ["manifestPublicKey"] = publicKey, ["persistentDataPath"] = persistent,
        }));
        return path;
    }

    [Fact]
    public void ReadsValidSettingsAndEnvironmentOverrides()
    {
        // The secret is overridden with a value unlike the file's, so the asserts below show that
        // the variable wins and that keys without one keep the file's value.
        var env = new Dictionary<string, string> { ["QUML_BUNDLE_KEY_SECRET"] = "ffeeddccbbaa99887766", ["QUML_PERSISTENT_DATA_PATH"] = "/x" };
        var s = BuildSettings.Load(Write(), k => env.GetValueOrDefault(k));
        Assert.Equal(Convert.FromHexString("ffeeddccbbaa99887766"), s.BundleKeySecret);
        Assert.Equal("abcdef", s.ManifestKey);
        Assert.Equal("AbCdE12345", s.WhiteListToken);
        Assert.Equal("http://127.0.0.1:5080", s.StatisticsEndpoint);
        Assert.Equal("/x", s.PersistentDataPath);
    }

    /// <summary>
    /// "abcdé1" has six characters, as many as the accepted "abcdef", so the character count alone
    /// does not decide.
    /// </summary>
    [Theory]
    [InlineData("bundleKeySecret", "0011")]
    [InlineData("bundleKeySecret", "zz112233445566778899")]
    [InlineData("manifestKey", "abcde")]
    [InlineData("manifestKey", "abcdé1")]
    [InlineData("whiteListToken", "short")]
    [InlineData("whiteListToken", "AbCdE1234-")]
    [InlineData("statisticsEndpoint", "http://127.0.0.1:5080/")]
    [InlineData("statisticsEndpoint", "127.0.0.1")]
    [InlineData("manifestPublicKey", "not base64!")]
    public void InvalidValuesNameTheKey(string key, string value)
    {
        // The file stays valid and the bad value arrives as an override, so overrides are
        // validated too; manifestKey, for example, is looked up as QUML_MANIFEST_KEY.
        var path = Write();
        var env = new Dictionary<string, string> { ["QUML_" + BuildSettings.UpperSnake(key)] = value };
        var e = Assert.Throws<SettingsException>(() => BuildSettings.Load(path, k => env.GetValueOrDefault(k)));
        Assert.Contains(key, e.Message);
    }

    [Fact]
    public void TheShippedDevelopmentSettingsAreValid()
    {
        var s = BuildSettings.Load(BuildSettings.FindFile(), _ => null);
        Assert.Equal(10, s.BundleKeySecret.Length);
    }
}
