public static partial class StatisticUtils
{
    // The environment name and the SDK id the launcher read from the start file.
    static string Env => StartUp.Env;

    static int SDKID => StartUp.SDKID;
}
