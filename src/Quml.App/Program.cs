using Quml.App.Demos;
using Quml.Engine;

namespace Quml.App;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            _ = BuildSettings.Current;
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine("settings: " + e.Message);
            return 2;
        }
        var backend = BackendChoice.Choose(args, out var why);
        if (DemoRunner.Requested(args)) return DemoRunner.Run(args, backend);
        Console.WriteLine($"Quml started ({backend}: {why})");
        return 0;
    }
}
