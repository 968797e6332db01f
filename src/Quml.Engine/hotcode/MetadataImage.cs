using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Quml.Engine;

/// <summary>What an assembly image says about itself: its name, version, module version id and number of types.</summary>
public sealed record MetadataImage(string Name, Version Version, Guid ModuleVersionId, int TypeCount)
{
    /// <summary>Reads an image from bytes; null when they are not a PE image with metadata, or carry no assembly manifest.</summary>
    public static MetadataImage? Read(byte[] bytes) => Read(bytes, out _);

    /// <summary>As <see cref="Read(byte[])"/>, with the reason when there is no image.</summary>
    public static MetadataImage? Read(byte[] bytes, out MetadataLoadResult failure)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(bytes));
            return Read(pe, out failure);
        }
        catch (BadImageFormatException)
        {
            failure = MetadataLoadResult.NotMetadataImage;
            return null;
        }
    }

    /// <summary>Reads the image of a file; null when it cannot be read or is not an assembly.</summary>
    public static MetadataImage? ReadFile(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            using var pe = new PEReader(stream);
            return Read(pe, out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static MetadataImage? Read(PEReader pe, out MetadataLoadResult failure)
    {
        failure = MetadataLoadResult.NotMetadataImage;
        try
        {
            if (!pe.HasMetadata) return null;
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                failure = MetadataLoadResult.NotAnAssembly;
                return null;
            }
            var assembly = reader.GetAssemblyDefinition();
            var module = reader.GetModuleDefinition();
            failure = MetadataLoadResult.OK;
            return new MetadataImage(reader.GetString(assembly.Name), assembly.Version, reader.GetGuid(module.Mvid), reader.TypeDefinitions.Count);
        }
        catch (BadImageFormatException)
        {
            // Truncated or damaged headers and tables: not a usable image.
            return null;
        }
    }
}
