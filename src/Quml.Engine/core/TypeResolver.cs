using System.Collections.Concurrent;
using System.Reflection;

namespace Quml.Engine;

/// <summary>Finds component types by name across every loaded assembly, downloaded ones included.</summary>
public static class TypeResolver
{
    static readonly ConcurrentDictionary<string, Type?> s_cache = new(StringComparer.Ordinal);

    static TypeResolver()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => s_cache.Clear();
    }

    /// <summary>The type with this full name, or else the only type with this simple name; null when there is none.</summary>
    public static Type? Find(string name) => s_cache.GetOrAdd(name, Lookup);

    static Type? Lookup(string name)
    {
        // Full names first, in every assembly: a by-name lookup is cheap, while listing the types of an assembly (the
        // runtime's own among them) costs milliseconds, so that is done only for a name no assembly has in full.
        var assemblies = AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic).ToArray();
        foreach (var assembly in assemblies)
        {
            if (assembly.GetType(name, throwOnError: false) is { } exact) return exact;
        }
        foreach (var assembly in assemblies)
        {
            foreach (var t in SafeTypes(assembly))
                if (t.Name == name) return t;
        }
        return null;
    }

    static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }
}
