namespace Quml.Packer;

/// <summary>A build or command that cannot go on; the message is what the user reads, with no stack trace.</summary>
public sealed class PackerException(string message, int exitCode = 1) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
