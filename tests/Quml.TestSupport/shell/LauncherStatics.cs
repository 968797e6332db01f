namespace Quml.Shell.Tests;

/// <summary>Sets what the launcher publishes from the start file, as a launch would (its setters are the launcher's own).</summary>
public static class LauncherStatics
{
    public static void Set(string env, int sdkId)
    {
        typeof(StartUp).GetProperty(nameof(StartUp.Env))!.SetValue(null, env);
        typeof(StartUp).GetProperty(nameof(StartUp.SDKID))!.SetValue(null, sdkId);
    }
}
