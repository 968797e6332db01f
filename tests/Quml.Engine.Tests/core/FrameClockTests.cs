/*
 * Checks how the frame clock derives its times, first from a time provider and then from a fixed
 * step. The base class supplies an engine on a fake clock, and the second test swaps it for one
 * with FixedTimeStep set.
 */
using Microsoft.Extensions.Time.Testing;

namespace Quml.Engine.Tests;

[Collection("engine")]
public sealed class FrameClockTests : EngineTest
{
    [Fact]
    public void FramesReadRealTimeFromTheTimeProviderAndScaleGameTime()
    {
        RunFrames(1, 0.25);
        Assert.Equal((0.25, 0.25, 0.25, 1), (Engine.Clock.RealTime, Engine.Clock.UnscaledDeltaTime, Engine.Clock.GameTime, Engine.Clock.FrameCount));

        Engine.Clock.TimeScale = 0.5;
        Time.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal(0.75, Engine.Clock.RealTimeNow, 9); // read now, between frames
        Assert.Equal(0.25, Engine.Clock.RealTime, 9); // frozen for the frame
        Engine.RunFrame();
        // Half a second passed at scale 0.5, so game time grows by 0.25 to 0.5.
        Assert.Equal((0.75, 0.5, 0.25, 0.5), (Engine.Clock.RealTime, Engine.Clock.UnscaledDeltaTime, Engine.Clock.DeltaTime, Engine.Clock.GameTime));
        // Stepping by hand is refused while the engine follows its time provider.
        Assert.Throws<InvalidOperationException>(() => Engine.Step(0.1));
    }

    [Fact]
    public void AFixedStepMovesTheFrameClockByTheStepWhateverTheTimeProviderDoes()
    {
        // The engine is process-wide, so the old one goes first. Assigning the new one to Engine
        // lets the base class dispose it.
        Engine.Dispose();
        var time = new FakeTimeProvider();
        Engine = GameEngine.Create(new EngineOptions { TimeProvider = time, FixedTimeStep = TimeSpan.FromSeconds(0.02), PersistentDataPath = Dir });
        time.Advance(TimeSpan.FromHours(1));
        Engine.RunFrame();
        Engine.RunFrame();
        // Two frames of 0.02; the hour on the provider does not count.
        Assert.Equal(0.04, Engine.Clock.RealTime, 9);
        Engine.Step(0.5);
        Assert.Equal((0.54, 0.5, 3), (Math.Round(Engine.Clock.RealTimeNow, 9), Engine.Clock.UnscaledDeltaTime, Engine.Clock.FrameCount));
        Engine.StepFrames(2, 0);
        Assert.Equal(0, Engine.Clock.DeltaTime);
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Step(-1));
    }
}
