namespace Quml.Packages;

/// <summary>An authoring folder that cannot be packed as it is; the message names the folder, file or location.</summary>
public sealed class AuthoringException(string message, Exception? inner = null) : Exception(message, inner);
