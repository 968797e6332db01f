namespace Quml.Shell.Tests.assets;

public sealed class AssetSystemLoggerTests
{
    [Fact]
    public void LogsWarningsAndErrorsGoOutAsOrdinaryMessagesAndExceptionsAreDropped()
    {
        var lines = new List<string>();
        Quml.Packages.ILogger logger = new AssetSystemLogger(lines.Add);

        logger.Log("资源包初始化");
        logger.Warning("w");
        logger.Error("e");
        logger.Exception(new InvalidOperationException("lost"));

        Assert.Equal(["资源包初始化", "w", "e"], lines);
    }
}
