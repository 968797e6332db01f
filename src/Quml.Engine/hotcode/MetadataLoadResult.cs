namespace Quml.Engine;

/// <summary>The outcome of registering supplementary metadata; only <see cref="OK"/> means it was registered.</summary>
public enum MetadataLoadResult
{
    OK = 0,

    /// <summary>The mode is neither Consistent nor SuperSet.</summary>
    InvalidMode,

    /// <summary>The bytes are not a portable executable image with readable metadata.</summary>
    NotMetadataImage,

    /// <summary>The image is a module without an assembly manifest.</summary>
    NotAnAssembly,

    /// <summary>The app was not built with an assembly of this name, so there is nothing to supplement.</summary>
    NotInApp,

    /// <summary>Consistent mode: the image is another build than the app's assembly of this name.</summary>
    ImageMismatch,

    /// <summary>SuperSet mode: the image's version is lower than that of the app's assembly, so it cannot cover it.</summary>
    OlderThanApp,

    /// <summary>Consistent mode: metadata of this assembly is registered already.</summary>
    AlreadyRegistered,
}
