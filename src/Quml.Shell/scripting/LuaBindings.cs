using System.Runtime.CompilerServices;
/// <summary>
/// The engine areas registered into every new Lua state, in order. Each area is a function that registers its
/// modules and classes through <see cref="LuaRuntime.BeginModule"/>, <see cref="LuaRuntime.BeginClass"/>,
/// <see cref="LuaRuntime.Function"/> and <see cref="LuaRuntime.Variable"/>; code that adds engine features (the
/// game's own types, cameras, picking) adds an area with <see cref="Add"/> before the game's state is created.
/// </summary>
public static class LuaBindings
{
    static readonly List<(string Area, Action<LuaRuntime> Register)> s_areas =
    [
        ("objects", LuaSceneApi.Register),
        ("transforms", LuaTransformApi.Register),
        ("components", LuaComponentApi.Register),
        ("scene3d", LuaSceneGraphicsApi.Register),
        ("colliders", LuaColliderApi.Register),
        ("behaviours", LuaBehaviourApi.Register),
        ("input", LuaInputApi.Register),
        ("time", LuaTimeApi.Register),
        ("log", LuaLogApi.Register),
        ("services", LuaServicesApi.Register),
        ("random", LuaRandomApi.Register),
        ("assets", LuaAssetApi.Register),
    ];

    static readonly Dictionary<string, Type> s_componentTypes = new(StringComparer.Ordinal);

    /// <summary>The registered areas' names, in registration order.</summary>
    public static IReadOnlyList<string> Areas => s_areas.Select(a => a.Area).ToArray();

    /// <summary>Adds an area, or replaces the area of that name; states created from now on have it.</summary>
    public static void Add(string area, Action<LuaRuntime> register)
    {
        ArgumentNullException.ThrowIfNull(register);
        var at = s_areas.FindIndex(a => a.Area == area);
        if (at >= 0) s_areas[at] = (area, register);
        else s_areas.Add((area, register));
    }

    /// <summary>Removes an area; states created from now on go without it. False when there is none of that name.</summary>
    public static bool Remove(string area) => s_areas.RemoveAll(a => a.Area == area) > 0;

    /// <summary>Makes a component type reachable from <c>object:get_component(name)</c> (register its class in an area too).</summary>
    public static void AddComponentType(string name, Type type) => s_componentTypes[name] = type;

    internal static Type? ComponentType(string name) => s_componentTypes.GetValueOrDefault(name);

    internal static void RegisterAll(LuaRuntime runtime)
    {
        foreach (var (area, register) in s_areas.ToArray())
        {
            var top = LuaInterface.LuaBaseDLL.lua_gettop(runtime.L);
            try
            {
                register(runtime);
            }
            catch (Exception e)
            {
                throw new InvalidOperationException($"the Lua area '{area}' failed to register: {e.Message}", e);
            }
            finally
            {
                LuaInterface.LuaBaseDLL.lua_settop(runtime.L, top);
            }
        }
    }
}
