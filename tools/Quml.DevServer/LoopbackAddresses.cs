using System.Net;

namespace Quml.DevServer;

/// <summary>Turns listen URLs into endpoints, refusing anything but loopback: the server has no authentication and must not be reachable from outside.</summary>
public static class LoopbackAddresses
{
    /// <summary>Reads "http://127.0.0.1:PORT", "http://[::1]:PORT" or "http://localhost:PORT" (which means 127.0.0.1).</summary>
    /// <exception cref="ArgumentException">The URL is not an http URL on a loopback address, or has a path.</exception>
    public static IPEndPoint Parse(string url)
    {
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException($"\"{url}\" is not an http:// URL (the dev server speaks plain HTTP on loopback)");
        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            throw new ArgumentException($"\"{url}\" must be scheme, host and port only");
        var host = uri.Host;
        IPAddress address;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
            address = IPAddress.Loopback;
        else if (!IPAddress.TryParse(host.Trim('[', ']'), out address!) || !IPAddress.IsLoopback(address))
            throw new ArgumentException($"refusing to listen on \"{host}\": the dev server listens on loopback addresses only (127.0.0.1, [::1], localhost)");
        if (address.IsIPv4MappedToIPv6)
            throw new ArgumentException($"refusing to listen on \"{host}\": give the IPv4 loopback address itself");
        return new IPEndPoint(address, uri.Port);
    }

    /// <summary>Reads a list separated by ";" or ",".</summary>
    public static IReadOnlyList<IPEndPoint> ParseList(string urls) =>
        urls.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(Parse).ToArray();
}
