using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Quml.Engine.Tests;

/// <summary>Assembly images made at run time, as downloaded code and metadata files would arrive: bytes only.</summary>
public static class HotImages
{
    /// <summary>A unique assembly name, so that images of one test never meet those of another in the process-wide runtime.</summary>
    public static string UniqueName(string stem) => stem + "_" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>An assembly with one public type deriving from <paramref name="baseType"/> (a component by default).</summary>
    public static byte[] WithType(string assemblyName, string typeName, Type? baseType = null, Version? version = null)
    {
        baseType ??= typeof(Component);
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(assemblyName) { Version = version ?? new Version(1, 0, 0, 0) }, typeof(object).Assembly);
        var module = assembly.DefineDynamicModule(assemblyName);
        var type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Class, baseType);
        var ctor = type.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, Type.EmptyTypes);
        var il = ctor.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, baseType.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!);
        il.Emit(OpCodes.Ret);
        type.CreateType();
        using var stream = new MemoryStream();
        assembly.Save(stream);
        return stream.ToArray();
    }

    /// <summary>A module image without an assembly manifest (what a compiler writes for a module of a multi-module assembly).</summary>
    public static byte[] ModuleOnly()
    {
        var metadata = new MetadataBuilder();
        metadata.AddModule(0, metadata.GetOrAddString("Lonely.netmodule"), metadata.GetOrAddGuid(Guid.NewGuid()), default, default);
        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default, MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));
        var pe = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata), new BlobBuilder());
        var blob = new BlobBuilder();
        pe.Serialize(blob);
        return blob.ToArray();
    }

    /// <summary>The runtime's own image of an assembly the app carries (the JSON reader's).</summary>
    public static byte[] RuntimeImage(Type ofType) => File.ReadAllBytes(ofType.Assembly.Location);
}
