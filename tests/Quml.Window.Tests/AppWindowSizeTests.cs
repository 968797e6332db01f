/*
 * Starts the built Quml.App.dll as a separate process and checks its window from outside through
 * xdotool. One test compares the size of the visible window, and the screen size the app prints,
 * with the size asked for or the one WindowBackend.FitSize gives. The other holds the data
 * folder's lock file itself, so the started app must end without showing a window. Both start
 * reading the app's output right after launch, await that text only once the app has ended, and
 * kill a process still running at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Quml.Engine;

namespace Quml.Window.Tests;

/// <summary>
/// The app's first window fits the screen it opens on (nine tenths of it, in its shape), and --window-size gives it
/// another size, portrait too.
/// </summary>
[Collection("window")]
public sealed class AppWindowSizeTests : WindowTest
{
    /// <summary>
    /// Returns what xdotool printed and ignores its exit code, so a search that matches nothing
    /// comes back as empty text, which the polling loops below take as "no window yet". Output is
    /// read to its end before the wait, since a child blocked on a full pipe would not exit.
    /// </summary>
    static string Run(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit(10_000);
        return text;
    }

    /// <summary>
    /// A width of 0 marks the row without --window-size, whose expected size is worked out from the
    /// display at run time.
    /// </summary>
    [WindowTheory]
    [InlineData(new string[0], 0, 0)]
    [InlineData(new[] { "--window-size", "720x1280" }, 720, 1280)]
    [InlineData(new[] { "--window-size", "800x450" }, 800, 450)]
    public async Task TheWindowOpensAtTheSizeAskedForOrFittingTheScreen(string[] size, int width, int height)
    {
        if (width == 0)
        {
            var screen = Run("getdisplaygeometry").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
            (width, height) = WindowBackend.FitSize(screen[0], screen[1]);
        }
        var app = Path.Combine(AppContext.BaseDirectory, "Quml.App.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Dir };
        foreach (var a in new[] { app, "--window", "--seconds", "30" }.Concat(size)) info.ArgumentList.Add(a);
        info.Environment["QUML_PERSISTENT_DATA_PATH"] = Path.Combine(Dir, "persistent");
        info.Environment["QUML_NO_SOUND"] = "1";
        using var process = Process.Start(info)!;
        // Both streams are drained at once, so the app cannot stall on a full pipe while the test
        // polls for its window.
        var reading = Task.WhenAll(process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
        try
        {
            var pid = process.Id.ToString(CultureInfo.InvariantCulture);
            string id = "";
            // Up to 40 tries 250 ms apart, about ten seconds plus the searches' own time, cut
            // short if the app exits.
            for (var i = 0; i < 40 && id.Length == 0 && !process.HasExited; i++)
            {
                id = Run("search", "--onlyvisible", "--pid", pid, "--name", "^Quml").Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
                if (id.Length == 0) await Task.Delay(250);
            }
            Assert.True(id.Length > 0, "the app's window did not appear");
            // The --shell form prints NAME=value lines; WIDTH=720 becomes the entry "WIDTH" with
            // "720", and lines without exactly one equals sign are dropped.
            var shell = Run("getwindowgeometry", "--shell", id).Split('\n').Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
            Assert.Equal((width, height), (int.Parse(shell["WIDTH"], CultureInfo.InvariantCulture), int.Parse(shell["HEIGHT"], CultureInfo.InvariantCulture)));
            XDoTool("key", "--window", id, "Escape");
            // The delay bounds the wait, so an app that ignores Escape fails the next assertion
            // instead of hanging the test.
            await Task.WhenAny(process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(10)));
            Assert.True(process.HasExited, "Escape did not end the app on the launcher's screen");
            var texts = await reading;
            Assert.Contains($"screen {width}x{height}", texts[0]);
        }
        finally
        {
            if (!process.HasExited) process.Kill(true);
        }
    }

    [WindowFact]
    public async Task ASecondAppOnTheSameDataFolderShowsNoWindow()
    {
        var persistent = Path.Combine(Dir, "persistent");
        // OpenOrCreate makes the lock file but not its folder, so the folder has to exist first.
        Directory.CreateDirectory(persistent);
        // The first app's hold on the data folder, as the running app takes it.
        using var held = new FileStream(Path.Combine(persistent, ".running"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        var app = Path.Combine(AppContext.BaseDirectory, "Quml.App.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Dir };
        foreach (var a in new[] { app, "--window", "--seconds", "30" }) info.ArgumentList.Add(a);
        info.Environment["QUML_PERSISTENT_DATA_PATH"] = persistent;
        info.Environment["QUML_NO_SOUND"] = "1";
        using var process = Process.Start(info)!;
        var reading = Task.WhenAll(process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
        try
        {
            // Looked for as often as the tool can until the app ends: its window opens while it checks the folder,
            // hidden, and must never be shown.
            var pid = process.Id.ToString(CultureInfo.InvariantCulture);
            var seen = "";
            // No pause between searches, as a window shown only briefly could fall into the gap.
            while (!process.HasExited && seen.Length == 0)
                seen = Run("search", "--onlyvisible", "--pid", pid, "--name", "^Quml").Trim();
            await Task.WhenAny(process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(20)));
            Assert.True(process.HasExited, "the second app did not end");
            Assert.Equal("", seen);
            Assert.Equal(3, process.ExitCode);
            // Index 1 is standard error, the second task given to WhenAll.
            Assert.Contains("already running", (await reading)[1]);
        }
        finally
        {
            if (!process.HasExited) process.Kill(true);
        }
    }
}
