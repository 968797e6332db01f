namespace Quml.DevServer;

/// <summary>How a Range header applies to a file of a given length.</summary>
public enum RangeOutcome
{
    /// <summary>No Range header, or one the server does not honour (syntax errors, other units, several ranges): send the whole file with 200.</summary>
    Whole,

    /// <summary>One satisfiable range: send it with 206 and Content-Range.</summary>
    Partial,

    /// <summary>A range that starts at or past the end (or asks for no bytes): 416 with "Content-Range: bytes */length".</summary>
    Unsatisfiable,
}
