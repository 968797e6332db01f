namespace Quml.Packages;

/// <summary>What a package is initialised with: one of the play modes and its file systems.</summary>
public abstract class InitializeParameters
{
    internal abstract PlayMode Mode { get; }
}
