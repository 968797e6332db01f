namespace Quml.Packages;

/// <summary>Offline mode: the built-in files only.</summary>
public sealed class OfflinePlayModeParameters : InitializeParameters
{
    public FileSystemParameters? BuiltInFileSystemParameters { get; set; }

    internal override PlayMode Mode => PlayMode.Offline;
}
