namespace Quml.Game;

/// <summary>
/// What the screen shows of the session besides <see cref="RulesView"/>, by the names the rules give its fields: the
/// phase of the hooked fish's run ("calm", "warn" while its cue is up, "run", or "" with no fish on), the gauge's
/// zones, the part of the day, the zone of the lake under the aim, whether the lure can be changed now, the score
/// and catches kept over every session, the spot fished from and whether the angler can move now.
/// </summary>
public sealed record RulesDetails(
    string Run, float Slack, float Green, float Red, string Day, string DayName, string AimZone, string AimZoneName,
    bool CanChangeLure, int TotalScore, int TotalCatches, string Spot = "", bool CanMove = false)
{
    /// <summary>How dangerous a tension is, as the gauge colours it: "slack", "green", "yellow" or "red".</summary>
    public string ZoneOf(float tension) =>
        tension < Slack ? "slack" : tension < Green ? "green" : tension < Red ? "yellow" : "red";
}
