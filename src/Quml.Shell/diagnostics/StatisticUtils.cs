/// <summary>Telemetry. Reports are not sent yet; the telemetry client replaces this file.</summary>
public static class StatisticUtils
{
    public static void ReportEvent(string eventName) => _ = eventName;
}
