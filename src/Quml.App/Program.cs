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
        Console.WriteLine("Quml started");
        return 0;
    }
}
