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
        Type? bySimpleName = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            var exact = assembly.GetType(name, throwOnError: false);
            if (exact is not null) return exact;
            foreach (var t in SafeTypes(assembly))
                if (t.Name == name && bySimpleName is null) bySimpleName = t;
        }
        return bySimpleName;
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
