using Quml.Engine;

namespace Quml.CrashProbe;

/// <summary>
/// Starts the engine, the main log file and telemetry the way the launcher does, then lets an exception go unhandled
/// on a worker thread while the main thread runs frames. The process ends through the runtime's crash path.
/// </summary>
public static class Program
{
    public const string Usage = "usage: Quml.CrashProbe --persistent DIR --endpoint URL [--message TEXT]";

    public static int Main(string[] args)
    {
        string? persistent = null, endpoint = null, message = "probe failure";
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--persistent": persistent = args[i + 1]; break;
                case "--endpoint": endpoint = args[i + 1]; break;
                case "--message": message = args[i + 1]; break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (persistent is null || endpoint is null || args.Length % 2 != 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        try
        {
            BuildSettings.Current = BuildSettings.Load(BuildSettings.FindFile(),
                name => name == "QUML_STATISTICS_ENDPOINT" ? endpoint : Environment.GetEnvironmentVariable(name));
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine("settings: " + e.Message);
            return 2;
        }

        using var engine = GameEngine.Create(new EngineOptions { PersistentDataPath = persistent, Platform = RunningPlatform.Android });
        MainLogger.instance.Start();
        GameLogger.Log("probe ready");

        var worker = new Thread(() => Fail(message)) { Name = "probe worker" };
        worker.Start();
        // The main thread keeps the frame loop going, as in the app, until the runtime ends the process.
        engine.RunFor(60);
        Console.Error.WriteLine("the worker's exception did not end the process");
        return 3;
    }

    static void Fail(string message) => throw new InvalidOperationException(message);
}
