/*
 * Gives Lua scripts asynchronous asset loads they can start, poll, read and instantiate from.
 * Register installs the callbacks in one Lua state; Lua later calls them with a state pointer,
 * from which each finds its LuaRuntime. LoadAsync records the handle in the runtime's Handles and
 * Release takes it out, so both must keep that collection in step. Callbacks catch their own
 * exceptions and return them as Lua errors, because none may unwind into native code.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaInterface;
using Quml.Engine;
using Quml.Packages;

/// <summary>
/// Assets to Lua: <c>Assets.load_async(location)</c> gives a load (class AssetLoad: is_done, progress, error,
/// asset, instantiate(parent), release()); inside a routine <c>Assets.load(location)</c> waits for it and gives the
/// asset. A byte asset reads as a string; an object template as its load, which <c>Scene.instantiate(template
/// [, parent])</c> or <c>template:instantiate(parent)</c> makes instances of. Loads are released when the state closes.
/// </summary>
internal static unsafe class LuaAssetApi
{
    /// <summary>
    /// Begin and End calls must stay paired, since each Function or Variable lands in whichever
    /// module or class is open. A null setter registers a variable with a getter only.
    /// </summary>
    public static void Register(LuaRuntime lua)
    {
        lua.BeginModule(null);
        lua.BeginModule("Assets");
        lua.Function("load_async", &LoadAsync);
        lua.EndModule();
        lua.BeginClass("AssetLoad", typeof(AssetHandle));
        lua.Variable("is_done", &IsDone, null);
        lua.Variable("progress", &Progress, null);
        lua.Variable("error", &Error, null);
        lua.Variable("asset", &Asset, null);
        lua.Variable("location", &Location, null);
        lua.Function("instantiate", &Instantiate);
        lua.Function("release", &Release);
        lua.EndClass();
        lua.BeginModule("Scene");
        // One callback serves both forms: load:instantiate(parent) passes the load as argument 1,
        // exactly as Scene.instantiate(load, parent) does, so the parent is at index 2 either way.
        lua.Function("instantiate", &Instantiate);
        lua.EndModule();
        lua.EndModule();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LoadAsync(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            if (!LuaArgs.CheckText(L, 1, out var location, out var error)) return error;
            if (lua.Package() is not { IsInitialized: true } package) return LuaArgs.Error(L, "no asset package is loaded");
            var handle = package.LoadAssetAsync(location, typeof(object));
            // Recorded before the push, so the runtime already holds the handle if handing it to
            // Lua throws.
            lua.Handles.Add(handle);
            lua.PushObject(L, handle);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    /// <summary>
    /// Null stands both for an argument that is no AssetHandle and for a handle that is no longer
    /// valid; callers cannot tell the two apart.
    /// </summary>
    static AssetHandle? Self(nint L) => LuaArgs.Runtime(L).ToObject<AssetHandle>(L, 1) is { IsValid: true } h ? h : null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int IsDone(nint L)
    {
        try
        {
            // A released load counts as done, so a script polling is_done leaves its loop instead
            // of waiting forever.
            LuaArgs.Push(L, Self(L)?.IsDone ?? true);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Progress(nint L)
    {
        try
        {
            LuaBaseDLL.lua_pushnumber(L, Self(L)?.Progress ?? 0);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Error(nint L)
    {
        try
        {
            var h = Self(L);
            // An empty Error is passed on as null, since Lua treats even an empty string as true
            // in a condition.
            LuaRuntime.PushText(L, h is null ? "the load was released" : h.Error.Length > 0 ? h.Error : null);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Location(nint L)
    {
        try
        {
            // Bypasses Self, so the location is still read from a handle that is no longer valid.
            LuaRuntime.PushText(L, LuaArgs.Runtime(L).ToObject<AssetHandle>(L, 1)?.Location);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Asset(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            switch (Self(L)?.AssetObject)
            {
                case null:
                    LuaBaseDLL.lua_pushnil(L);
                    break;
                case BytesAsset bytes:
                    // The length is passed explicitly, so zero bytes inside the data do not cut
                    // the string short.
                    LuaBaseDLL.tolua_pushlstring(L, bytes.Bytes, bytes.Bytes.Length);
                    break;
                case ObjectTemplate:
                    // Pushes the load itself (argument 1) rather than the template, because
                    // instantiate is registered on AssetLoad and needs the handle.
                    LuaBaseDLL.lua_pushvalue(L, 1);
                    break;
                case var other:
                    lua.PushObject(L, other);
                    break;
            }
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // load:instantiate([parent]) or Scene.instantiate(load [, parent]) -> a new scene object from the loaded template
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Instantiate(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            if (Self(L) is not { } handle) return LuaArgs.Absent(L, "AssetLoad");
            // The order of the checks picks the message: a load that is done but has no asset
            // passes this one and is reported below as no object template.
            if (!handle.IsDone) return LuaArgs.Error(L, $"'{handle.Location}' is still loading (wait for it first)");
            if (handle.AssetObject is not ObjectTemplate) return LuaArgs.Error(L, $"'{handle.Location}' is no object template");
            lua.PushObject(L, handle.InstantiateSync(LuaSceneApi.ParentArg(lua, L, 2)));
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Release(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            // Uses ToObject rather than Self, so a handle that is no longer valid is still taken
            // out of Handles.
            if (lua.ToObject<AssetHandle>(L, 1) is { } handle)
            {
                lua.Handles.Remove(handle);
                handle.Release();
            }
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }
}
