namespace Quml.DevServer;

/// <summary>What an injected fault does to a request. Every kind may be combined with a delay before it acts.</summary>
public enum FaultKind
{
    /// <summary>Only the delay; then the normal answer.</summary>
    Delay,

    /// <summary>Never answer: hold the connection until the client gives up or the server stops.</summary>
    Hang,

    /// <summary>Close the connection without sending a response.</summary>
    Close,

    /// <summary>Answer with an error status code and a short text body.</summary>
    Status,

    /// <summary>Answer 200 with a body that is not JSON.</summary>
    NotJson,

    /// <summary>Answer 200 with JSON whose root is not an object.</summary>
    NotObject,

    /// <summary>Announce the full length, send part of the body, then drop the connection.</summary>
    Truncate,

    /// <summary>A complete response whose body (and Content-Length) is shorter than the real one.</summary>
    ShortBody,

    /// <summary>Send the full length with some bytes flipped.</summary>
    Corrupt,

    /// <summary>Send part of the body, then stop sending and hold the connection.</summary>
    Stall,

    /// <summary>Answer 200 with the whole file whatever Range the request carries.</summary>
    IgnoreRange,
}
