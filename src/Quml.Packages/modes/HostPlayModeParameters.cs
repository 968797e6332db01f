namespace Quml.Packages;

/// <summary>Host-play mode: built-in files plus a download cache.</summary>
public sealed class HostPlayModeParameters : InitializeParameters
{
    public FileSystemParameters? BuiltInFileSystemParameters { get; set; }

    public FileSystemParameters? CacheFileSystemParameters { get; set; }

    internal override PlayMode Mode => PlayMode.HostPlay;
}
