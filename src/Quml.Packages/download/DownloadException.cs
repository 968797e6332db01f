namespace Quml.Packages;

/// <summary>What made an attempt (or a whole download run) fail, so that the player can be told the right thing.</summary>
public enum DownloadFailure
{
    None,

    /// <summary>No connection or a broken one: trouble on the way.</summary>
    Network,

    /// <summary>The host answered with an error status (a missing file, an overloaded server).</summary>
    Server,

    /// <summary>Nothing arrived for the stall time-out: the network is there but too slow.</summary>
    Slow,

    /// <summary>The server's file is not the one the manifest names (size or SHA-256 differ): downloading it again will not help.</summary>
    WrongFile,

    /// <summary>The disk is full (or the file cannot be written).</summary>
    DiskFull,
}

/// <summary>One attempt at a file failed; the message says why in words a player's log can carry.</summary>
public sealed class DownloadException(string message, DownloadFailure kind = DownloadFailure.Network) : Exception(message)
{
    public DownloadFailure Kind { get; } = kind;

    /// <summary>Whether an I/O error says the disk is full (ENOSPC on Unix, ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL on Windows).</summary>
    public static bool IsDiskFull(IOException e) => (e.HResult & 0xFFFF) is 28 or 0x70 or 0x27;

    /// <summary>A write to the partial file failed: the disk is full, or the file cannot be written.</summary>
    public static DownloadException FromWrite(IOException e, string path) => IsDiskFull(e)
        ? new DownloadException($"the disk is full: {path} cannot be written ({e.Message})", DownloadFailure.DiskFull)
        : new DownloadException($"{path} cannot be written: {e.Message}", DownloadFailure.DiskFull);
}
