/*
 * Checks how the dev server's command line and listen addresses are read. LoopbackAddresses.Parse
 * takes one URL and gives a loopback endpoint or throws ArgumentException; CommandLine.Parse turns
 * a whole argument array into options and refuses bad addresses in the same way. Many refusals are
 * told apart by a word in the exception message, so that wording is part of what is held here. The
 * last test goes past parsing and shows that options built in code meet the same address rule.
 */
namespace Quml.DevServer.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("http://127.0.0.1:0", "127.0.0.1", 0)]
    [InlineData("http://127.0.0.1:5080", "127.0.0.1", 5080)]
    [InlineData("http://127.3.4.5:81/", "127.3.4.5", 81)]
    [InlineData("http://[::1]:0", "::1", 0)]
    [InlineData("http://localhost:5080", "127.0.0.1", 5080)]
    public void LoopbackAddressesAreAccepted(string url, string address, int port)
    {
        // The expected address is the parsed form: brackets go ("[::1]" gives "::1"), localhost
        // becomes the IPv4 loopback, and port 0 stays 0.
        var endpoint = LoopbackAddresses.Parse(url);
        Assert.Equal((address, port), (endpoint.Address.ToString(), endpoint.Port));
    }

    [Theory]
    [InlineData("http://0.0.0.0:5080", "loopback")]
    [InlineData("http://*:5080", "")]
    [InlineData("http://+:5080", "")]
    [InlineData("http://[::]:5080", "loopback")]
    [InlineData("http://192.168.1.10:5080", "loopback")]
    [InlineData("http://10.0.0.1:5080", "loopback")]
    [InlineData("http://devbox:5080", "loopback")]
    [InlineData("http://[::ffff:127.0.0.1]:5080", "IPv4")]
    [InlineData("https://127.0.0.1:5443", "http://")]
    [InlineData("http://127.0.0.1:5080/prefix", "only")]
    [InlineData("127.0.0.1:5080", "")]
    public void OtherAddressesAreRefused(string url, string named)
    {
        var e = Assert.Throws<ArgumentException>(() => LoopbackAddresses.Parse(url));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void ArgumentsGiveTheOptions()
    {
        var dir = Directory.CreateTempSubdirectory("quml-cli-").FullName;
        try
        {
            var config = Path.Combine(dir, "server.json");
            File.WriteAllText(config, """{ "downloadRoot": "out", "recentReports": 7 }""");
            // Both ways of giving a value are used here, "--urls=value" and "--db value", and one
            // --urls value holds two addresses split by a semicolon.
            var options = CommandLine.Parse(["--urls=http://127.0.0.1:0;http://[::1]:0", "--db", "x.db", "--config", config, "--quiet"])!;
            Assert.Equal(["http://127.0.0.1:0", "http://[::1]:0"], options.Urls);
            Assert.Equal("x.db", options.DatabasePath);
            // A relative downloadRoot is taken from the folder of the config file, not from the
            // working directory.
            Assert.Equal(Path.Combine(dir, "out"), options.Config.DownloadRoot);
            Assert.Equal(7, options.Config.RecentReports);
            Assert.Equal(dir, options.ConfigDirectory);
            Assert.False(options.LogRequests);
            // Help gives null instead of options, which is why other calls need the "!".
            Assert.Null(CommandLine.Parse(["--help"]));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(new[] { "--port", "5" }, "--port")]
    [InlineData(new[] { "--db" }, "--db")]
    [InlineData(new[] { "--db", "a", "--db", "b" }, "--db")]
    [InlineData(new[] { "--urls", "http://0.0.0.0:1" }, "loopback")]
    [InlineData(new[] { "--urls", ";" }, "no address")]
    [InlineData(new[] { "--config", "no-such-quml-server.json" }, "no-such-quml-server.json")]
    [InlineData(new[] { "--db", "a.db", "--pg", "Host=127.0.0.1" }, "two telemetry stores")]
    [InlineData(new[] { "--pg", "Host=127.0.0.1;Passwrd=Secr3tPw" }, "malformed")]
    public void BadArgumentsAreRefused(string[] args, string named)
    {
        // Assert.Throws wants exactly ArgumentException, so a missing config file must not surface
        // as a FileNotFoundException.
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void AMalformedConnectionStringIsRefusedWithoutQuotingIt()
    {
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--pg", "Host=127.0.0.1;Password=Secr3tPw;Port=notaport"]));
        // ToString also covers inner exceptions, where a parser's own message could repeat the
        // password.
        Assert.DoesNotContain("Secr3tPw", e.ToString());
        Assert.Equal("Host=127.0.0.1", CommandLine.Parse(["--pg", "Host=127.0.0.1"])!.PostgresConnectionString);
    }

    [Fact]
    public async Task InProcessCreateRefusesNonLoopbackToo()
    {
        await Assert.ThrowsAsync<ArgumentException>(() => DevServerHost.StartAsync(new DevServerOptions { Urls = ["http://0.0.0.0:0"] }));
    }
}
