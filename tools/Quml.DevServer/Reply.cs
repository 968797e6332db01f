using System.Text;

namespace Quml.DevServer;

/// <summary>
/// What an endpoint answers, before faults touch it: a status, headers and a body that is either bytes in memory or a
/// segment of a file. Keeping the body as data lets one writer apply every body fault to every endpoint.
/// </summary>
public sealed class Reply
{
    Reply(int status, string? contentType)
    {
        Status = status;
        ContentType = contentType;
    }

    public int Status { get; }
    public string? ContentType { get; }
    public byte[]? Bytes { get; private init; }
    public string? FilePath { get; private init; }
    public long FileOffset { get; private init; }

    /// <summary>Length of the body in bytes.</summary>
    public long Length { get; private init; }

    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    public static Reply Data(int status, string? contentType, byte[] body) =>
        new(status, contentType) { Bytes = body, Length = body.Length };

    public static Reply Text(int status, string text, string contentType = "text/plain; charset=utf-8") =>
        Data(status, contentType, Encoding.UTF8.GetBytes(text));

    public static Reply Json(string json, int status = 200) => Text(status, json, "application/json; charset=utf-8");

    public static Reply File(int status, string contentType, string path, long offset, long length) =>
        new(status, contentType) { FilePath = path, FileOffset = offset, Length = length };

    public static Reply Empty(int status) => new(status, null) { Bytes = [], Length = 0 };

    /// <summary>Opens the body for reading from its first byte.</summary>
    internal Stream OpenBody()
    {
        if (Bytes is not null)
            return new MemoryStream(Bytes, writable: false);
        var stream = new FileStream(FilePath!, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        stream.Seek(FileOffset, SeekOrigin.Begin);
        return stream;
    }
}
