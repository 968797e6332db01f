namespace Quml.Packages;

/// <summary>One attempt at a file failed; the message says why in words a player's log can carry.</summary>
public sealed class DownloadException(string message) : Exception(message);
