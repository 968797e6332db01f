/// <summary>
/// Where <see cref="AssetSystemLogger"/> writes: the log facade's ordinary message. The facade is not part of this
/// folder; until it is wired in here, lines go to standard output.
/// </summary>
internal static class AssetLogRoute
{
    public static void Log(string message) => Console.Out.WriteLine(message);
}
