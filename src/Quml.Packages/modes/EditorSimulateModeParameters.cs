namespace Quml.Packages;

/// <summary>Simulated mode: the authoring folder, through the folder a simulated build returned.</summary>
public sealed class EditorSimulateModeParameters : InitializeParameters
{
    public FileSystemParameters? EditorFileSystemParameters { get; set; }

    internal override PlayMode Mode => PlayMode.EditorSimulate;
}
