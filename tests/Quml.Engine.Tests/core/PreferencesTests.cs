/*
 * Checks that preferences outlive a restart of the engine, a damaged file and a missing data
 * folder. The tests work on the engine held in Engine, then dispose and replace it to force a
 * fresh read of prefs.json in the test's own folder. Expected values are chosen so that reading
 * the wrong source gives a different answer.
 */
namespace Quml.Engine.Tests;

[Collection("engine")]
public sealed class PreferencesTests : EngineTest
{
    [Fact]
    public void ValuesSurviveARestartOfTheHostAndATornTemporaryFileIsIgnored()
    {
        Engine.Preferences.SetInt("count", 3);
        Engine.Preferences.SetString("name", "鱼 & fish");
        // A crash while saving leaves at most a torn temporary file beside the real one.
        File.WriteAllText(Engine.Preferences.FilePath + ".tmp", "{\"count\": 99, \"na");
        Engine.Dispose();

        Engine = NewEngine();
        // The torn file says 99, so 3 can only have come from the real one.
        Assert.Equal(3, Engine.Preferences.GetInt("count"));
        Assert.Equal("鱼 & fish", Engine.Preferences.GetString("name"));
        Assert.Equal(5, Engine.Preferences.GetInt("missing", 5));
        Assert.Equal(0, Engine.Preferences.GetInt("name")); // a text is not an integer
        Engine.Preferences.DeleteKey("count");
        // The test makes no Dispose call before this second engine reads, so the deletion must not
        // wait for one.
        Assert.False(NewEngine().Preferences.HasKey("count"));
    }

    [Fact]
    public void ADamagedFileIsReportedThroughTheLogStreamAtFirstUseAndTheValuesStartEmpty()
    {
        Engine.Dispose();
        File.WriteAllText(Path.Combine(Dir, "prefs.json"), "{\"count\": 3, \"na");
        Engine = NewEngine();
        var warnings = new List<string>();
        // Subscribing after the engine is built is early enough, because the file is first read by
        // HasKey below.
        Engine.LogStream.MessageReceivedThreaded += (text, _, level) => { if (level == LogLevel.Warning) warnings.Add(text); };

        Assert.False(Engine.Preferences.HasKey("count"));
        Assert.Contains(warnings, w => w.StartsWith($"preferences at {Path.Combine(Dir, "prefs.json")} could not be read", StringComparison.Ordinal));
        Engine.Preferences.SetInt("count", 4);
        Assert.Equal(4, NewEngine().Preferences.GetInt("count"));
    }

    [Fact]
    public void AnEngineWithoutADataFolderKeepsItsPreferencesInMemory()
    {
        Engine.Dispose();
        Engine = GameEngine.Create(new EngineOptions { TimeProvider = Time, StreamingDataPath = Dir });
        Engine.Preferences.SetString("uuid", "u-1");

        Assert.Null(Engine.Preferences.FilePath);
        Assert.Equal("u-1", Engine.Preferences.GetString("uuid"));
        Assert.Equal(AppFacts.DefaultPersistentDataPath(), Engine.AppFacts.PersistentDataPath);
        // Dir is only the streaming folder here; a file in it would mean something was saved after
        // all.
        Assert.Empty(Directory.GetFiles(Dir));
    }
}
