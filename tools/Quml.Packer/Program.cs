using Quml.Cli;
using Quml.Engine;

namespace Quml.Packer;

/// <summary>The packer's command line: build (the default), keygen, inspect and fetch.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // "Quml.Packer --input ..." is a build, as it always was.
        if (args.Length > 0 && args[0].StartsWith("--", StringComparison.Ordinal) && args[0] is not ("--help" or "-h" or "-?"))
            args = ["build", .. args];
        try
        {
            return ToolCommandLine.Invoke(PackerCommands.Create(Console.Out), args, "Quml.Packer");
        }
        catch (PackerException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return e.ExitCode;
        }
    }

    /// <summary>Reads a settings file (with the environment's overrides); a bad one ends the command with its message.</summary>
    internal static BuildSettings LoadSettings(string file)
    {
        try
        {
            return BuildSettings.Load(file, Environment.GetEnvironmentVariable);
        }
        catch (SettingsException e)
        {
            throw new PackerException(e.Message);
        }
    }

    internal static string FindSettings()
    {
        try
        {
            return BuildSettings.FindFile();
        }
        catch (SettingsException e)
        {
            throw new PackerException(e.Message + " (or pass --settings)", 2);
        }
    }
}
