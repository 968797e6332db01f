using System.Reflection;
using Quml.Engine;

namespace Quml.Shell.Tests;

/// <summary>
/// For tests in the "engine" collection (defined with the shell's other engine tests): a headless engine whose frames
/// move a fixed step each and whose timers run on a fake clock that only <see cref="AdvanceTimers"/> moves, created by each test with the screen size and memory it needs, plus access to the
/// effects' private state by the names the components give it.
/// </summary>
public abstract class EffectsEngineTest : IDisposable
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("quml-effects-").FullName;
    protected readonly CountingTimeProvider Timers = new();
    protected HeadlessBackend Backend = null!;
    protected GameEngine Engine = null!;

    protected GameEngine StartEngine(int width = 1920, int height = 1080, int memoryMB = 4096, bool rgb565 = true, TimeProvider? timeProvider = null)
    {
        Backend = new HeadlessBackend(width, height);
        Backend.Graphics.SupportsRgb565 = rgb565;
        Engine = GameEngine.Create(new EngineOptions
        {
            TimeProvider = timeProvider ?? Timers,
            FixedTimeStep = TimeSpan.FromSeconds(1.0 / 60),
            Backend = Backend,
            SystemMemoryMB = memoryMB,
            PersistentDataPath = Dir,
            StreamingDataPath = Path.Combine(Dir, "streaming"),
        });
        return Engine;
    }

    protected void Frame(int count = 1) => Engine.StepFrames(count, 1.0 / 60);

    /// <summary>Lets the timers run for <paramref name="milliseconds"/>.</summary>
    protected void AdvanceTimers(double milliseconds) => Timers.Advance(TimeSpan.FromMilliseconds(milliseconds));

    protected static T Get<T>(object target, string field) => (T)FieldOf(target, field).GetValue(target)!;

    protected static void Set(object target, string field, object? value) => FieldOf(target, field).SetValue(target, value);

    /// <summary>Calls a private method; an exception it raises comes out as itself.</summary>
    protected static object? Call(object target, string method, params object?[] args)
    {
        var m = target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            ?? throw new MissingMethodException(target.GetType().Name, method);
        try
        {
            return m.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    static FieldInfo FieldOf(object target, string field) =>
        target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
        ?? throw new MissingFieldException(target.GetType().Name, field);

    public virtual void Dispose()
    {
        Engine?.Dispose();
        Directory.Delete(Dir, true);
        GC.SuppressFinalize(this);
    }
}
