/*
 * Maps endpoints to names and back from a single table: TryParse compares against Name for the
 * members of All, so a new enum member needs an arm in Name or the search throws on reaching it.
 */
namespace Quml.DevServer;

/// <summary>The lower-case names the config file, the control endpoints and the journal use for <see cref="DevEndpoint"/>.</summary>
public static class DevEndpointNames
{
    public static IReadOnlyList<DevEndpoint> All { get; } = Enum.GetValues<DevEndpoint>();

    public static string Name(DevEndpoint endpoint) => endpoint switch
    {
        DevEndpoint.Config => "config",
        DevEndpoint.Version => "version",
        DevEndpoint.Backup => "backup",
        DevEndpoint.Download => "download",
        DevEndpoint.Statistics => "statistics",
        _ => throw new ArgumentOutOfRangeException(nameof(endpoint)),
    };

    /// <summary>
    /// Check the result before using endpoint: on failure it holds the default, which is Config.
    /// </summary>
    public static bool TryParse(string? name, out DevEndpoint endpoint)
    {
        foreach (var e in All)
        {
            if (string.Equals(Name(e), name, StringComparison.Ordinal))
            {
                endpoint = e;
                return true;
            }
        }
        endpoint = default;
        return false;
    }
}
