namespace Quml.Engine;

/// <summary>How a scene object is treated by tools and by the engine's asset clean-up.</summary>
[Flags]
public enum ObjectFlags
{
    None = 0,
    HideInHierarchy = 1,
    NotEditable = 2,
    DontSave = 4,
    DontUnloadUnused = 8,
    /// <summary>Hidden from tools, not editable, never saved and never released by the unused-asset clean-up.</summary>
    HideAndDontSave = HideInHierarchy | NotEditable | DontSave | DontUnloadUnused,
}
