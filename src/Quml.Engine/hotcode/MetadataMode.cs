namespace Quml.Engine;

/// <summary>How supplementary metadata relates to the assembly of the same name that the app was built with.</summary>
public enum MetadataMode
{
    /// <summary>The image is the very build the app carries (same module version id); registered once.</summary>
    Consistent = 0,

    /// <summary>The image may be a later build of that assembly (same or higher version); a new one replaces the old.</summary>
    SuperSet = 1,
}
