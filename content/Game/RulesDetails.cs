namespace Quml.Game;

/// <summary>
/// What the screen shows of the session besides <see cref="RulesView"/>: the phase of the hooked fish's run ("calm",
/// "warn" while its cue is up, "run", or "" with no fish on), the gauge's zones, the part of the day, the zone of the
/// lake under the aim, whether the lure can be changed now, and the score and catches kept over every session.
/// </summary>
public sealed record RulesDetails(
    string Run, float Slack, float Green, float Red, string Day, string DayName, string AimZone, string AimZoneName,
    bool CanChangeLure, int TotalScore, int TotalCatches)
{
    public const int Fields = 11;

    public static RulesDetails From(object?[] v)
    {
        string Text(int i) => v[i] as string ?? "";
        float Number(int i) => v[i] is double d ? (float)d : 0;
        return new(Text(0), Number(1), Number(2), Number(3), Text(4), Text(5), Text(6), Text(7), v[8] is true, (int)Number(9), (int)Number(10));
    }

    /// <summary>How dangerous a tension is, as the gauge colours it: "slack", "green", "yellow" or "red".</summary>
    public string ZoneOf(float tension) =>
        tension < Slack ? "slack" : tension < Green ? "green" : tension < Red ? "yellow" : "red";
}
