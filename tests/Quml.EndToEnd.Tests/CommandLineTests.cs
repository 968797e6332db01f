/*
 * Starts the built executables as child processes, one per data row, and checks the exit code and
 * the collected output. In both theories Dll turns the row's short program name into a path,
 * ChildProcess runs it, and Lines is read only after WaitForExitAsync, which returns once both
 * output streams have ended. Reading earlier could miss late lines.
 */
namespace Quml.EndToEnd.Tests;

/// <summary>
/// The four executables as a user meets them: --help lists the options and exits 0; a bad value or an unknown option
/// exits 2 with a single line on standard error that names the option, and nothing on standard output.
/// </summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Applies to each process. When it runs out, WaitForExitAsync throws with the output so far,
    /// and disposal then kills the process tree, so a program that accepts a bad option and keeps
    /// running fails its row.
    /// </summary>
    static readonly TimeSpan s_limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Attribute arguments must be constants, while Checkout works out its paths at run time, so
    /// rows carry a short name. A program that isn't built throws FileNotFoundException here.
    /// </summary>
    static string Dll(string program) => program switch
    {
        "app" => Checkout.App,
        "packer" => Checkout.Packer,
        "devserver" => Checkout.DevServer,
        "bench" => Checkout.Bench,
        _ => throw new ArgumentOutOfRangeException(nameof(program)),
    };

    [Theory]
    [InlineData("app", new[] { "--help" }, new[] { "--frames", "--seconds", "--data", "--window-size", "--headless", "--window" })]
    [InlineData("packer", new[] { "--help" }, new[] { "build", "keygen", "inspect", "fetch" })]
    [InlineData("packer", new[] { "build", "--help" }, new[] { "--input", "--version", "--output", "--builtin", "--plain", "--force", "--key", "--settings", "--no-settings-update" })]
    [InlineData("packer", new[] { "fetch", "-h" }, new[] { "--remote", "--version", "--cache", "--package", "--settings", "--concurrency" })]
    [InlineData("devserver", new[] { "--help" }, new[] { "--urls", "--db", "--config", "--quiet" })]
    [InlineData("bench", new[] { "--help" }, new[] { "download", "lua-binding", "ripple-frame", "xor-crypto", "xor-stream", "all" })]
    [InlineData("bench", new[] { "xor-stream", "--help" }, new[] { "--mib", "--rounds", "--read-kib" })]
    public async Task Help_lists_the_options_and_exits_0(string program, string[] args, string[] options)
    {
        using var process = new ChildProcess(Dll(program), args);
        Assert.Equal(0, await process.WaitForExitAsync(s_limit));
        var help = string.Join("\n", process.Lines);
        // ChildProcess puts this mark before each standard error line, so its absence from the
        // joined text shows that stream stayed empty.
        Assert.DoesNotContain("stderr: ", help);
        foreach (var option in options) Assert.Contains(option, help);
    }

    /// <summary>
    /// The expected option need not be among the arguments: the build row without --version must
    /// name the missing one.
    /// </summary>
    [Theory]
    [InlineData("app", new[] { "--frames", "many" }, "--frames")]
    [InlineData("app", new[] { "--seconds", "-1" }, "--seconds")]
    [InlineData("app", new[] { "--data" }, "--data")]
    [InlineData("app", new[] { "--window-size", "big" }, "--window-size")]
    [InlineData("app", new[] { "--window-size", "20x10" }, "--window-size")]
    [InlineData("app", new[] { "--colour", "blue" }, "--colour")]
    [InlineData("packer", new[] { "fetch", "--remote", "http://127.0.0.1:1/", "--version", "1", "--cache", "c", "--concurrency", "0" }, "--concurrency")]
    [InlineData("packer", new[] { "build", "--input", "x", "--output", "o" }, "--version")]
    [InlineData("packer", new[] { "--input", "x", "--version", "1", "--output", "o", "--typo", "1" }, "--typo")]
    [InlineData("devserver", new[] { "--urls", "http://0.0.0.0:1" }, "--urls")]
    [InlineData("devserver", new[] { "--db" }, "--db")]
    [InlineData("devserver", new[] { "--config", "no-such-quml-server.json" }, "--config")]
    [InlineData("bench", new[] { "download", "--runs", "x" }, "--runs")]
    [InlineData("bench", new[] { "xor-crypto", "--mib", "0" }, "--mib")]
    public async Task A_bad_option_exits_2_with_one_line_naming_it(string program, string[] args, string option)
    {
        using var process = new ChildProcess(Dll(program), args);
        Assert.Equal(2, await process.WaitForExitAsync(s_limit));
        // Lines holds both streams, so one extra line on either, even a blank one, fails here.
        var line = Assert.Single(process.Lines);
        Assert.StartsWith("stderr: ", line);
        Assert.Contains(option, line);
    }
}
