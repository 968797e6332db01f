namespace Quml.Packages;

/// <summary>
/// Turns one kind of source file of an authoring folder (a 3D model, for example) into engine assets. The file's
/// location without its extension is the place of what it makes: the importer returns assets at that location and
/// below it. A file that cannot be imported raises <see cref="AuthoringImportException"/> with the cause in one line.
/// </summary>
public interface IAuthoringImporter
{
    /// <summary>Whether this importer reads the file at <paramref name="relativePath"/> (below the authoring folder).</summary>
    bool Handles(string relativePath);

    IReadOnlyList<ImportedAsset> Import(string sourcePath, string location);
}

/// <summary>One asset an importer made: its location, kind and payload as the bundle stores it.</summary>
public sealed record ImportedAsset(string Location, Quml.Engine.AssetKind Kind, byte[] Payload);

/// <summary>A source file an importer cannot read; the message is the cause, without the file's name.</summary>
public sealed class AuthoringImportException(string message, Exception? inner = null) : Exception(message, inner);
