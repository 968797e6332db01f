using System.Diagnostics;

namespace Quml.Window.Tests;

[Collection("window")]
public sealed class AppWindowTests : WindowTest
{
    /// <summary>In a window the app is the player's to end: it runs on until Escape, however long the launch takes.</summary>
    [WindowFact]
    public async Task InAWindowTheAppRunsUntilEscape()
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Quml.App.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Dir };
        foreach (var a in new[] { app, "--window" }) info.ArgumentList.Add(a);
        // No server answers: the launch shows its error screen and waits for the player.
        info.Environment["QUML_PERSISTENT_DATA_PATH"] = Path.Combine(Dir, "persistent");
        info.Environment["QUML_NO_SOUND"] = "1";
        using var process = Process.Start(info)!;
        var reading = Task.WhenAll(process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(4));
            Assert.False(process.HasExited, "the app ended by itself");
            // The window may still be coming up on a busy machine: press again until the app has ended.
            for (var attempt = 0; attempt < 10 && !process.HasExited; attempt++)
            {
                // Only this app's window: other tests may have an app window open on the same display.
                XDoTool("search", "--sync", "--pid", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Quml$", "windowfocus", "--sync", "key", "Escape");
                await Task.WhenAny(process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(3)));
            }
            Assert.True(process.HasExited, "Escape did not end the app");
            var texts = await reading;
            Assert.True(process.ExitCode == 0, texts[0] + texts[1]);
        }
        finally
        {
            if (!process.HasExited) process.Kill(true);
        }
    }
}
