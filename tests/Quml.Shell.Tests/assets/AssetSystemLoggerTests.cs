/*
 * Checks that AssetSystemLogger sends each kind of report to the engine log at the ordinary level,
 * in order and with its text.
 */
using Quml.Engine;

namespace Quml.Shell.Tests.assets;

public sealed class AssetSystemLoggerTests : ShellTest
{
    [Fact]
    public void EveryReportOfTheManagerGoesOutAsAnOrdinaryMessage()
    {
        Quml.Packages.ILogger logger = new AssetSystemLogger();

        logger.Log("资源包初始化");
        logger.Warning("w");
        logger.Error("e");
        logger.Exception(new InvalidOperationException("not lost"));

        Assert.All(Logged, l => Assert.Equal(LogLevel.Log, l.Level));
        Assert.Equal(["资源包初始化", "w", "e"], Logged.Take(3).Select(l => l.Text));
        // Only the start is compared, leaving whatever follows the message open.
        Assert.StartsWith("System.InvalidOperationException: not lost", Logged[3].Text);
    }
}
