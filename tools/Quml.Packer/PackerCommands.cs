/*
 * Declares the command line of the packer and connects it to the code that does the work. Create
 * builds a root with four subcommands, and nothing runs until the parsed arguments reach the
 * action that a command registered. An action reads its options from the parse result, fills in
 * key and settings paths that were not given, and hands over to PackageBuilder, SigningKeys,
 * Inspect or Fetch. Failures travel as PackerException, which Program.Main prints and turns into
 * an exit code. The small option factories keep shared options alike across commands while giving
 * each command its own instance.
 */
using System.CommandLine;
using Quml.Cli;
using Quml.Packages;

namespace Quml.Packer;

/// <summary>The packer's commands and their options; an option that means the same in two commands is spelt the same.</summary>
public static class PackerCommands
{
    /// <summary>
    /// The actions capture this writer and use it when they run, so it must stay open until the
    /// invocation ends. Main's own error lines go to Console.Error instead.
    /// </summary>
    public static RootCommand Create(TextWriter output)
    {
        var root = ToolCommandLine.CreateRoot(
            "Packs authoring folders into signed, scrambled package versions as the download host serves them, and checks them. " +
            "A command given --help lists its options; options without a command are a build.");
        root.Subcommands.Add(Build(output));
        root.Subcommands.Add(Keygen(output));
        root.Subcommands.Add(InspectCommand(output));
        root.Subcommands.Add(FetchCommand(output));
        return root;
    }

    /// <summary>
    /// Has no default value, so an omitted option reads as null. The actions then call
    /// Program.FindSettings themselves, and build can still tell a file named by the user from one
    /// it found.
    /// </summary>
    static Option<string?> Settings() => new("--settings")
    {
        Description = "the settings file: scramble keys, and the manifest public key (default: settings/build.json above the current folder)",
        HelpName = "FILE",
    };

    /// <summary>
    /// The default path is left to the actions because SigningKeys.DefaultKeyFile may create the
    /// user's data folder, which parsing or --help should not do.
    /// </summary>
    static Option<string?> Key() => new("--key")
    {
        Description = "the private signing key (PKCS#8 PEM), made when missing (default: in the user's data folder)",
        HelpName = "FILE",
    };

    static Option<bool> ReplaceKey() => new("--replace-key")
    {
        Description = "write the key's public key over the one different key the settings trust (apps with the new settings then refuse manifests of the old key)",
    };

    /// <summary>
    /// The default lets the actions use GetRequiredValue even when the option is omitted, and build
    /// and fetch then agree on the same name.
    /// </summary>
    static Option<string> Package() => new("--package")
    {
        Description = "the package name",
        HelpName = "NAME",
        DefaultValueFactory = _ => "HotUpdate",
    };

    /// <summary>
    /// Main puts "build" before a leading option, so "--version 1.0 --input a" is parsed as a build
    /// and reaches this option.
    /// </summary>
    static Option<string> Version(string description) => new("--version")
    {
        Description = description,
        HelpName = "V",
        Required = true,
    };

    static Command Build(TextWriter output)
    {
        // Repeats collect in one array: "--input a --input b" gives a and b.
        var input = new Option<string[]>("--input")
        {
            Description = "an authoring folder (assets by location); repeat for more, one bundle per folder",
            HelpName = "DIR",
            Required = true,
        };
        var version = Version("the version to build");
        var outputFolder = new Option<string>("--output")
        {
            Description = "where the version goes, as DIR/PLATFORM/V (serve DIR as the download host)",
            HelpName = "DIR",
            Required = true,
        };
        var package = Package();
        var platform = new Option<string>("--platform")
        {
            Description = "the folder level the download base ends with",
            HelpName = "P",
            DefaultValueFactory = _ => "android",
        };
        var builtIn = new Option<string?>("--builtin") { Description = "the app's built-in root (default: DIR/builtin)", HelpName = "DIR" };
        var plain = new Option<bool>("--plain") { Description = "leave the bundles unscrambled" };
        var force = new Option<bool>("--force") { Description = "rebuild a version folder that exists; allow a --release far above the highest" };
        var key = Key();
        var settings = Settings();
        var noSettingsUpdate = new Option<bool>("--no-settings-update") { Description = "do not write the public key into the settings" };
        // Nullable so that an omitted option (null) stays distinct from an explicit 0.
        var release = new Option<long?>("--release")
        {
            Description = "the release number (default: one more than the highest release in the output folder); apps refuse a lower release than one they have " +
                "verified; more than 1000 above the highest needs --force",
            HelpName = "N",
        };
        var replaceKey = ReplaceKey();
        // The help text takes the current format from the constant, but the older format 2 is
        // written both in the text and as an argument; change them together.
        var manifestFormat = ToolCommandLine.WholeNumber("--manifest-format", $"the manifest format: {PackageManifest.FormatVersion}, or 2 for apps that read " +
            "no later one (one chunk size for every bundle)", "N", 2, PackageManifest.FormatVersion);
        // The final 0 is not a usable size: the action turns any value not above zero into
        // BuildOptions.FittedChunks. The upper limit is checked in the action too.
        var chunkSize = ToolCommandLine.WholeNumber("--chunk-size", "the average size of the chunks listed for delta downloads, in bytes, for every bundle " +
            "(default: fitted to each bundle, about the square root of its size, 256 bytes to 64 KiB)", "N", ContentChunker.MinAverageSize, 0);
        // A new option needs three steps: declare it, add it to this list so the parser accepts it
        // for this command, and read it in the action.
        var command = new Command("build", "packs the folders into one version: bundles scrambled unless --plain, the signed, scrambled " +
            "manifest, the version and hash files, and a copy into the built-in root; makes the signing key when missing; after a " +
            "successful build writes its public key into the settings named by --settings (settings/build.json is read, never written)")
        {
            input, version, outputFolder, package, platform, builtIn, plain, force, key, settings, noSettingsUpdate, release, chunkSize, replaceKey, manifestFormat,
        };
        command.SetAction(r =>
        {
            // Without --settings, FindSettings can throw while this object is being filled, so a
            // missing settings file is reported before the range checks below. A --chunk-size of
            // 4096 is kept as it is, while 0 becomes FittedChunks.
            var options = new BuildOptions
            {
                Inputs = r.GetRequiredValue(input),
                Version = r.GetRequiredValue(version),
                Output = r.GetRequiredValue(outputFolder),
                Package = r.GetRequiredValue(package),
                Platform = r.GetRequiredValue(platform),
                BuiltIn = r.GetValue(builtIn),
                Scramble = !r.GetValue(plain),
                Force = r.GetValue(force),
                KeyFile = r.GetValue(key) ?? SigningKeys.DefaultKeyFile(),
                SettingsFile = r.GetValue(settings) ?? Program.FindSettings(),
                // Only a settings file named on the command line is written: the repository's own settings are read
                // but never changed by a build.
                UpdateSettings = r.GetValue(settings) is not null && !r.GetValue(noSettingsUpdate),
                Release = r.GetValue(release),
                ChunkSize = r.GetValue(chunkSize) is var n and > 0 ? n : BuildOptions.FittedChunks,
                ReplaceKey = r.GetValue(replaceKey),
                ManifestFormat = r.GetValue(manifestFormat),
            };
            // A null release does not match the pattern, so only an explicit negative number is
            // refused. The 2 becomes the exit code.
            if (options.Release is < 0) throw new PackerException("--release must not be negative", 2);
            // Tests the value after the mapping above, so FittedChunks must not exceed
            // MaxAverageSize or builds without the option would be refused.
            if (options.ChunkSize > ContentChunker.MaxAverageSize) throw new PackerException($"--chunk-size must be at most {ContentChunker.MaxAverageSize}", 2);
            new PackageBuilder(options, output).Build();
            return 0;
        });
        return command;
    }

    static Command Keygen(TextWriter output)
    {
        var key = Key();
        var settings = Settings();
        var replaceKey = ReplaceKey();
        var command = new Command("keygen", "makes the signing key when missing and writes its public key into the settings") { key, settings, replaceKey };
        command.SetAction(r =>
        {
            var keyFile = r.GetValue(key) ?? SigningKeys.DefaultKeyFile();
            // Unlike build, keygen also writes to a settings file it found by itself.
            var settingsFile = r.GetValue(settings) ?? Program.FindSettings();
            using var signingKey = SigningKeys.LoadOrCreate(keyFile, output);
            // Must come before WritePublicKey, which replaces a single key without asking. If the
            // settings hold only A and the key is B, this throws unless --replace-key is given; if
            // they hold "A, C", it passes and B is appended. A refusal leaves the settings
            // unchanged, but a key file just made stays.
            SigningKeys.CheckReplace(settingsFile, signingKey, r.GetValue(replaceKey));
            // False means the key was already listed and the file was not rewritten; that also
            // counts as success.
            output.WriteLine(SigningKeys.WritePublicKey(settingsFile, signingKey)
                ? $"wrote the manifest public key into {settingsFile}"
                : $"{settingsFile} already holds this key's public key");
            return 0;
        });
        return command;
    }

    static Command InspectCommand(TextWriter output)
    {
        var file = new Argument<string>("MANIFEST") { Description = "a manifest file, scrambled or plain" };
        var settings = Settings();
        var command = new Command("inspect", "prints a manifest (bundles, sizes, CRCs, dependencies, assets) and whether the settings' " +
            "public key verifies it (exit code 1 when not)") { file, settings };
        // The result of Inspect.Run is passed on as the command's result, which is how a failed
        // verification can reach the exit code.
        command.SetAction(r => Inspect.Run(r.GetRequiredValue(file), r.GetValue(settings) ?? Program.FindSettings(), output));
        return command;
    }

    static Command FetchCommand(TextWriter output)
    {
        // Already includes the version, although --version is required as well. For a build of 1.0
        // with the default platform, the root ends in android/1.0.
        var remote = new Option<string>("--remote")
        {
            Description = "the remote asset root: the download base followed by the version",
            HelpName = "URL",
            Required = true,
        };
        var version = Version("the version to download");
        var cache = new Option<string>("--cache") { Description = "the cache folder to fill", HelpName = "DIR", Required = true };
        var package = Package();
        var settings = Settings();
        var concurrency = ToolCommandLine.WholeNumber("--concurrency", "downloads at once", "N", 1, 16);
        var command = new Command("fetch", "downloads version V into a cache folder with the app's downloader, verifying every file: " +
            "checks a host end to end, or fills a cache")
        {
            remote, version, cache, package, settings, concurrency,
        };
        command.SetAction(r => Fetch.Run(new Fetch.Request
        {
            Remote = r.GetRequiredValue(remote),
            Version = r.GetRequiredValue(version),
            Cache = r.GetRequiredValue(cache),
            Package = r.GetRequiredValue(package),
            SettingsFile = r.GetValue(settings) ?? Program.FindSettings(),
            Concurrency = r.GetRequiredValue(concurrency),
        }, output));
        return command;
    }
}
