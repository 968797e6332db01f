/*
 * Tests how long CGPlayer keeps its static flag s_isCGPlayerScene set: 3.2 seconds of game time
 * when its m_ovlogo object exists, 0.2 when that is missing or destroyed. Place builds the
 * component and RunFrames moves the clock, by 0.1 seconds a frame by default, so the tests count
 * frames instead of waiting.
 */
using System.Reflection;
using Quml.Engine;

namespace Quml.Shell.Tests;

public sealed class CGPlayerTests : ShellTest
{
    /// <summary>
    /// The flag is static, so a test that ran earlier may have left it false.
    /// </summary>
    public CGPlayerTests() => CGPlayer.s_isCGPlayerScene = true;

    CGPlayer Place(bool withLogo)
    {
        var opening = new SceneObject("opening");
        var player = opening.AddComponent<CGPlayer>();
        if (withLogo) player.m_ovlogo = new SceneObject("logo");
        return player;
    }

    [Fact]
    public void WithALogoTheFlagClearsAfterThreePointTwoSecondsOfGameTime()
    {
        Place(withLogo: true);
        RunFrames(1); // the sequence starts in this frame, at game time 0.1
        // The 1e-6 margin absorbs rounding in the summed 0.1 steps, which could otherwise cost the
        // loop an extra frame.
        var start = Engine.Clock.GameTime;
        while (Engine.Clock.GameTime < start + 3.1 - 1e-6) RunFrames(1);
        Assert.True(CGPlayer.s_isCGPlayerScene);
        RunFrames(1);
        Assert.True(Engine.Clock.GameTime - start < 3.2 - 1e-6 || !CGPlayer.s_isCGPlayerScene);
        while (Engine.Clock.GameTime < start + 3.2 - 1e-6) RunFrames(1);
        Assert.False(CGPlayer.s_isCGPlayerScene);
    }

    [Fact]
    public void WithoutALogoOrWithADestroyedOneTheFlagClearsAfterPointTwoSeconds()
    {
        var player = Place(withLogo: true);
        GameEngine.Destroy(player.m_ovlogo);
        // The sequence starts here at 0.1; the next frame is 0.1 into the wait, and the third, at
        // 0.3, completes the 0.2.
        RunFrames(1);
        RunFrames(1);
        Assert.True(CGPlayer.s_isCGPlayerScene);
        RunFrames(1);
        Assert.False(CGPlayer.s_isCGPlayerScene);
    }

    [Fact]
    public void TheFlagStaysFalseAndASecondStartGivesASecondRoutine()
    {
        var player = Place(withLogo: false);
        RunFrames(1);
        // Calls the private start again while the first routine is still waiting, hence two
        // routines.
        typeof(CGPlayer).GetMethod("StartGame", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(player, null);
        Assert.Equal(2, Engine.Routines.Count);
        RunFrames(3);
        Assert.False(CGPlayer.s_isCGPlayerScene);
        Place(withLogo: false);
        RunFrames(10);
        Assert.False(CGPlayer.s_isCGPlayerScene);
    }

    [Fact]
    public void TheIdleOperationsChangeNothing()
    {
        var player = Place(withLogo: false);
        var video = new SceneObject("video").AddComponent<MainVideoPlayer>();
        typeof(CGPlayer).GetMethod("InitGameInfo", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(player, null);
        RunFrames(1);
        Assert.True(CGPlayer.s_isCGPlayerScene);
        Assert.Empty(Logged);
        Assert.True(video.Exists());
    }
}
