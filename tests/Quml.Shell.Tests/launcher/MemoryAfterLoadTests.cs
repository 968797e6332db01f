using Quml.App;

namespace Quml.Shell.Tests;

/// <summary>The memory the game scene's loading left free, given back once after it has loaded.</summary>
public sealed class MemoryAfterLoadTests
{
    // Frames as (in the game scene, real time); the releases counted after each frame.
    [Theory]
    [InlineData("start 0; start 5; start 9", "0 0 0")]
    [InlineData("game 2; game 2.5; game 2.99; game 3; game 4; game 10", "0 0 0 1 1 1")]
    [InlineData("start 0.5; game 1; start 1.5; start 2; game 3", "0 0 0 1 1")]
    [InlineData("game 0; game 0.2; game 5", "0 0 1")]
    public void Releases_once_a_second_after_the_game_scene_became_active(string frames, string expected)
    {
        var releases = 0;
        var afterLoad = new MemoryAfterLoad(() => releases++);
        var counts = new List<int>();
        foreach (var frame in frames.Split("; "))
        {
            var (scene, time) = (frame.Split(' ')[0], double.Parse(frame.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));
            afterLoad.Tick(scene == "game", time);
            counts.Add(releases);
        }
        Assert.Equal(expected, string.Join(" ", counts));
        Assert.Equal(releases == 1, afterLoad.Released);
    }
}
