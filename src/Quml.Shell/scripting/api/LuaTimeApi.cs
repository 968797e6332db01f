using Quml.Engine;

/// <summary>
/// Time to Lua: <c>Time.delta</c> and <c>Time.time</c> (game seconds, scaled), <c>Time.unscaled_delta</c> and
/// <c>Time.real_time</c>, <c>Time.frame</c>, and <c>Time.scale</c>, which scripts may set (0 pauses game time).
/// </summary>
[LuaModule("Time")]
internal static partial class LuaTimeApi
{
    [LuaGet("delta")] static double Delta() => GameEngine.Time.DeltaTime;

    [LuaGet("unscaled_delta")] static double UnscaledDelta() => GameEngine.Time.UnscaledDeltaTime;

    [LuaGet("time")] static double Time() => GameEngine.Time.GameTime;

    [LuaGet("real_time")] static double RealTime() => GameEngine.Time.RealTime;

    [LuaGet("frame")] static int Frame() => GameEngine.Time.FrameCount;

    [LuaGet("scale")] static double GetScale() => GameEngine.Time.TimeScale;

    [LuaSet("scale")]
    static void SetScale(double scale = double.NaN)
    {
        if (!(scale >= 0) || double.IsInfinity(scale)) throw new LuaArgumentException(2, "a time scale of 0 or more expected");
        GameEngine.Time.TimeScale = scale;
    }
}
