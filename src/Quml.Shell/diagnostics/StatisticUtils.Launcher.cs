public static partial class StatisticUtils
{
    // The launcher publishes the environment name and the SDK id it read from the start file (StartUp.Env and
    // StartUp.SDKID). Until the launcher is in, these hold their start values (empty and 0); the launcher's change
    // turns both into reads of its statics and removes the two fields.
    internal static string s_launcherEnv = "";
    internal static int s_launcherSdkId;

    static string Env => s_launcherEnv;

    static int SDKID => s_launcherSdkId;
}
