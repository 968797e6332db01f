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
        Assert.Equal(3, Engine.Preferences.GetInt("count"));
        Assert.Equal("鱼 & fish", Engine.Preferences.GetString("name"));
        Assert.Equal(5, Engine.Preferences.GetInt("missing", 5));
        Assert.Equal(0, Engine.Preferences.GetInt("name")); // a text is not an integer
        Engine.Preferences.DeleteKey("count");
        Assert.False(NewEngine().Preferences.HasKey("count"));
    }
}
