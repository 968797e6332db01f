/*
 * Runs the launcher's RetryInitHostPlayMode while a Lua game with a live event listener exists,
 * then checks that its runtime is closed, holds no references and is detached from the component.
 */
using Quml.Engine;

namespace Quml.Shell.Tests.Lua;

/// <summary>The launcher's retry pass starts without the old pass's scripts.</summary>
public sealed class LuaLauncherRetryTests() : LauncherTest(LauncherSetup.Routines)
{
    [Fact]
    public void TheLaunchersRetryClosesEveryLuaState()
    {
        var holder = new SceneObject("lua");
        // Creation waits for activation, so Scripts can be set first.
        holder.SetActive(false);
        var game = holder.AddComponent<LuaGame>();
        game.Scripts = new MemoryScripts();
        holder.SetActive(true);
        var lua = game.Runtime!;
        lua.DoString("Events.listen('bite', function() end)");

        Call<object>("RetryInitHostPlayMode");

        Assert.Null(game.Runtime);
        Assert.True(lua.IsClosed);
        Assert.Equal(0, lua.ReferenceCount);
        Assert.Null(LuaGame.Current);
    }
}
