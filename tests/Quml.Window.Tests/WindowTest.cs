using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Quml.Engine;

namespace Quml.Window.Tests;

using Color = Quml.Engine.Color;
using Shader = Quml.Engine.Shader;

/// <summary>
/// Opens a real window for one test with a stepped frame clock and timers on a fake clock, so frames and effect steps
/// happen only when the test says so. The window, its OpenGL context and everything drawn belong to one thread, so each test
/// body runs in <see cref="InWindow"/> on a thread of its own that opens and closes the window.
/// </summary>
public abstract class WindowTest : IDisposable
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("quml-window-").FullName;
    protected readonly FakeTimeProvider Timers = new();
    WindowBackend? _window;
    GameEngine? _engine;

    protected WindowBackend Window => _window ?? throw new InvalidOperationException("call Open first");

    protected GameEngine Engine => _engine ?? throw new InvalidOperationException("call Open first");

    protected void Open(int width = 640, int height = 360)
    {
        _window = new WindowBackend(new WindowOptions { Width = width, Height = height, Title = "Quml window test", Resizable = false });
        _engine = GameEngine.Create(new EngineOptions
        {
            Backend = _window,
            TimeProvider = Timers,
            FixedTimeStep = TimeSpan.Zero,
            SystemMemoryMB = 4096,
            PersistentDataPath = Dir,
            StreamingDataPath = Path.Combine(Dir, "streaming"),
        });
    }

    /// <summary>Runs frames without moving game time, so that time-driven pictures hold still.</summary>
    protected void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++) Engine.Step(0);
    }

    protected ScreenCapture Capture()
    {
        Window.CaptureNextFrame();
        Frames();
        return Window.LastCapture!;
    }

    /// <summary>Runs xdotool against the test display.</summary>
    protected static void XDoTool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("xdotool is needed for input tests (scripts/apt-packages.txt installs it)", e);
        }
        process.WaitForExit(10_000);
        Assert.True(process.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + process.StandardError.ReadToEnd());
    }

    /// <summary>Runs <paramref name="body"/> (which calls <see cref="Open"/>) on its own thread, closing the window after it.</summary>
    protected void InWindow(Action body)
    {
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                Close();
            }
        }, 16 * 1024 * 1024) { Name = "window test" };
        thread.Start();
        thread.Join();
        failure?.Throw();
    }

    void Close()
    {
        _engine?.Dispose();
        _window?.Dispose();
        _engine = null;
        _window = null;
    }

    public void Dispose()
    {
        Directory.Delete(Dir, true);
        GC.SuppressFinalize(this);
    }
}

/// <summary>One window at a time, and the engine is process-wide.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection;
