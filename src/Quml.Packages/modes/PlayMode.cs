namespace Quml.Packages;

public enum PlayMode
{
    /// <summary>Built from the authoring folder, for development.</summary>
    EditorSimulate,
    /// <summary>The files shipped with the app only.</summary>
    Offline,
    /// <summary>The files shipped with the app plus a download cache with remote addresses.</summary>
    HostPlay,
}
