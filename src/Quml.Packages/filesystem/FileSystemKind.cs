namespace Quml.Packages;

public enum FileSystemKind
{
    /// <summary>Files shipped with the app (read-only).</summary>
    BuiltIn,
    /// <summary>Downloaded files, with the remote addresses to download them from.</summary>
    Cache,
    /// <summary>The authoring folder, read directly by the simulated mode.</summary>
    Editor,
}
