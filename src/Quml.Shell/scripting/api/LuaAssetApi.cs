using LuaInterface;
using Quml.Engine;
using Quml.Packages;

/// <summary>
/// Assets to Lua: <c>Assets.load_async(location)</c> gives a load (class AssetLoad: is_done, progress, error,
/// asset, instantiate(parent), release()); inside a routine <c>Assets.load(location)</c> waits for it and gives the
/// asset. A byte asset reads as a string; an object template as its load, which <c>Scene.instantiate(template
/// [, parent])</c> or <c>template:instantiate(parent)</c> makes instances of. Loads are released when the state closes.
/// </summary>
[LuaArea]
internal static partial class LuaAssetApi
{
    [LuaModule("Assets")]
    static partial class AssetsModule
    {
        [LuaFunction("load_async")]
        static AssetHandle LoadAsync(LuaRuntime lua, string location)
        {
            if (lua.Package() is not { IsInitialized: true } package) throw new InvalidOperationException("no asset package is loaded");
            var handle = package.LoadAssetAsync(location, typeof(object));
            lua.Handles.Add(handle);
            return handle;
        }
    }

    [LuaClass("AssetLoad", typeof(AssetHandle))]
    static partial class LoadClass
    {
        [LuaGet("is_done")] static bool IsDone(AssetHandle? h) => Valid(h)?.IsDone ?? true;

        [LuaGet("progress")] static double Progress(AssetHandle? h) => Valid(h)?.Progress ?? 0;

        [LuaGet("error")]
        static string? Error(AssetHandle? h) => Valid(h) is not { } valid ? "the load was released" : valid.Error.Length > 0 ? valid.Error : null;

        [LuaGet("asset")]
        static LuaPushed Asset(nint L, LuaRuntime lua, AssetHandle? h)
        {
            switch (Valid(h)?.AssetObject)
            {
                case null:
                    LuaBaseDLL.lua_pushnil(L);
                    break;
                case BytesAsset bytes:
                    LuaBaseDLL.tolua_pushlstring(L, bytes.Bytes, bytes.Bytes.Length);
                    break;
                case ObjectTemplate:
                    LuaBaseDLL.lua_pushvalue(L, 1);
                    break;
                case var other:
                    lua.PushObject(L, other);
                    break;
            }
            return new(1);
        }

        [LuaGet("location")] static string GetLocation(AssetHandle h) => h.Location;

        [LuaFunction("instantiate")] static SceneObject? Instantiate(nint L, LuaRuntime lua, AssetHandle? h) => InstantiateCore(L, lua, h);

        [LuaFunction("release")]
        static void Release(LuaRuntime lua, AssetHandle? h)
        {
            if (h is null) return;
            lua.Handles.Remove(h);
            h.Release();
        }
    }

    [LuaModule("Scene")]
    static partial class SceneModule
    {
        // Scene.instantiate(load [, parent]) -> a new scene object from the loaded template
        [LuaFunction("instantiate")] static SceneObject? Instantiate(nint L, LuaRuntime lua, AssetHandle? h) => InstantiateCore(L, lua, h);
    }

    /// <summary>A load that has not been released; null for anything else.</summary>
    static AssetHandle? Valid(AssetHandle? h) => h is { IsValid: true } ? h : null;

    // load:instantiate([parent]) or Scene.instantiate(load [, parent]): the load is the first argument either way.
    static SceneObject? InstantiateCore(nint L, LuaRuntime lua, AssetHandle? h)
    {
        if (Valid(h) is not { } handle) throw new InvalidOperationException(AbsentLoad(L));
        if (!handle.IsDone) throw new InvalidOperationException($"'{handle.Location}' is still loading (wait for it first)");
        if (handle.AssetObject is not ObjectTemplate) throw new InvalidOperationException($"'{handle.Location}' is no object template");
        return handle.InstantiateSync(LuaSceneApi.ParentArg(lua, L, 2));
    }

    static string AbsentLoad(nint L) =>
        LuaBaseDLL.tolua_rawnetobj(L, 1) > 0 ? "the AssetLoad has been destroyed" : $"AssetLoad expected, got {LuaArgs.TypeName(L, 1)}";
}
