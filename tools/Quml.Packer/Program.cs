using Quml.Engine;

namespace Quml.Packer;

/// <summary>The packer's command line: build (the default), keygen, inspect and fetch.</summary>
public static class Program
{
    const string Usage = """
        usage:
          Quml.Packer build --input DIR [--input DIR ...] --version V --output DIR
                            [--package HotUpdate] [--platform android] [--builtin DIR] [--plain] [--force]
                            [--key FILE] [--settings FILE] [--no-settings-update]
          Quml.Packer keygen [--key FILE] [--settings FILE]
          Quml.Packer inspect MANIFEST_FILE [--settings FILE]
          Quml.Packer fetch --remote URL --version V --cache DIR [--package HotUpdate] [--settings FILE]

        build    packs the authoring folders (assets by location) into bundles, scrambled unless --plain, and writes the
                 signed, scrambled manifest, the version and hash files into DIR/PLATFORM/V (as the download host serves
                 it) and a copy into the built-in root (default DIR/builtin). The signing key (default in the user's data
                 folder) is made when missing. The settings (default settings/build.json) give the scramble keys; the
                 public key is written, after a successful build, only into a settings file named by --settings.
        keygen   makes the signing key if missing and writes its public key into the settings.
        inspect  prints a manifest file (scrambled or plain) and whether the settings' public key verifies it.
        fetch    downloads version V from the remote asset root URL (the download base followed by V) into a cache
                 folder with the app's downloader, verifying every file: checks a host end to end, or fills a cache.
        """;

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
            {
                Console.WriteLine(Usage);
                return args.Length == 0 ? 2 : 0;
            }
            var command = args[0].StartsWith("--", StringComparison.Ordinal) ? "build" : args[0];
            var rest = command == args[0] ? args[1..] : args;
            var a = Arguments.Parse(rest);
            return command switch
            {
                "build" => Build(a),
                "keygen" => Keygen(a),
                "inspect" => Inspect.Run(a, Console.Out),
                "fetch" => Fetch.Run(a, Console.Out),
                _ => throw new PackerException($"unknown command '{command}'\n{Usage}", 2),
            };
        }
        catch (PackerException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return e.ExitCode;
        }
    }

    static int Build(Arguments a)
    {
        var options = new BuildOptions
        {
            Inputs = a.All("input"),
            Version = a.Required("version"),
            Output = a.Required("output"),
            Package = a.One("package") ?? "HotUpdate",
            Platform = a.One("platform") ?? "android",
            BuiltIn = a.One("builtin"),
            Scramble = !a.Flag("plain"),
            Force = a.Flag("force"),
            KeyFile = a.One("key") ?? SigningKeys.DefaultKeyFile(),
            SettingsFile = a.One("settings") ?? FindSettings(),
            // Only a settings file named on the command line is written: the repository's own settings are read
            // but never changed by a build.
            UpdateSettings = a.One("settings") is not null && !a.Flag("no-settings-update"),
        };
        a.CheckAllUsed();
        new PackageBuilder(options, Console.Out).Build();
        return 0;
    }

    static int Keygen(Arguments a)
    {
        var keyFile = a.One("key") ?? SigningKeys.DefaultKeyFile();
        var settings = a.One("settings") ?? FindSettings();
        a.CheckAllUsed();
        using var key = SigningKeys.LoadOrCreate(keyFile, Console.Out);
        Console.WriteLine(SigningKeys.WritePublicKey(settings, key) ? $"wrote the manifest public key into {settings}" : $"{settings} already holds this key's public key");
        return 0;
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
