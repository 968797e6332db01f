namespace Quml.EndToEnd.Tests;

/// <summary>
/// One app per data folder: a second start on the folder of a running app is told so and ends, without touching the
/// first one's cache; a folder that cannot be used at all is named with its cause, not taken for a running app.
/// </summary>
public sealed class SingleInstanceTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("quml-instance-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    ChildProcess Start(string persistent, params string[] args) => new(Checkout.App, ["--headless", .. args], new Dictionary<string, string>
    {
        ["QUML_PERSISTENT_DATA_PATH"] = persistent,
        // Nothing answers here: the first app keeps retrying its launch while the second one starts.
        ["QUML_STATISTICS_ENDPOINT"] = "http://127.0.0.1:9",
    });

    [Fact]
    public async Task ASecondAppOnTheSameDataFolderIsToldTheFirstIsRunningAndAThirdAfterItStarts()
    {
        var data = Path.Combine(_dir, "données 用户");
        using (var first = Start(data, "--seconds", "20"))
        {
            await first.WaitForLineAsync("[Log] start scene loaded", TimeSpan.FromSeconds(30));
            using var second = Start(data, "--frames", "1");
            Assert.Equal(3, await second.WaitForExitAsync(TimeSpan.FromSeconds(30)));
            Assert.Contains(second.Lines, l => l.StartsWith("stderr: Quml is already running", StringComparison.Ordinal) && l.Contains(data, StringComparison.Ordinal));
            Assert.DoesNotContain(second.Lines, l => l.Contains("start scene loaded", StringComparison.Ordinal));
        }
        // The lock goes with the process, however it ended (the first one was killed).
        using var third = Start(data, "--frames", "1");
        Assert.Equal(0, await third.WaitForExitAsync(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task AFolderThatCannotBeMadeIsNamedWithItsCause()
    {
        var file = Path.Combine(_dir, "a file");
        File.WriteAllText(file, "");
        using var app = Start(Path.Combine(file, "Quml"), "--frames", "1");
        Assert.Equal(1, await app.WaitForExitAsync(TimeSpan.FromSeconds(30)));
        Assert.Contains(app.Lines, l => l.StartsWith("stderr: Quml cannot use its data folder " + Path.Combine(file, "Quml"), StringComparison.Ordinal));
    }
}
