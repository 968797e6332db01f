/*
 * Lets Lua scripts read and drive Text, Image and AudioSource components. Register declares the
 * three classes on a LuaRuntime, with Common adding the shared members, and then publishes their
 * names for component lookup. From then on Lua calls the static callbacks through native function
 * pointers: argument 1 is the component, later arguments are values, and the returned int is the
 * number of results left on the Lua stack. A callback turns the Lua value into the managed object,
 * touches one property or method, and passes exceptions to LuaArgs.Fail. The only state kept here
 * is s_clips, the clips already made from audio assets.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaInterface;
using Quml.Engine;

/// <summary>
/// Components to Lua: screen UI text and images (text, font size, colour), and the audio source (volume, mute, loop,
/// playing; <c>clip</c> takes a loaded audio asset; <c>play()</c>, <c>stop()</c>, <c>play_one_shot(clip [, scale])</c>),
/// each with <c>enabled</c> and <c>object</c>. <c>object:get_component("Text")</c> finds them.
/// </summary>
internal static unsafe class LuaComponentApi
{
    /// <summary>
    /// Each BeginClass needs its EndClass before the next class starts, since Variable and Function
    /// take no class argument and add to the class that is open. The &amp; operands are raw
    /// addresses of UnmanagedCallersOnly methods, which is why the callbacks are static and cannot
    /// be called from C# directly; a new one needs the same attribute and the cdecl convention.
    /// </summary>
    public static void Register(LuaRuntime lua)
    {
        lua.BeginModule(null);
        lua.BeginClass("Text", typeof(Text));
        Common(lua);
        lua.Variable("text", &GetText, &SetText);
        lua.Variable("font_size", &GetFontSize, &SetFontSize);
        // Text and Image can share this pair because both callbacks resolve argument 1 as
        // UIElement, not as one concrete class.
        lua.Variable("color", &GetColor, &SetColor);
        lua.EndClass();
        lua.BeginClass("Image", typeof(Image));
        Common(lua);
        lua.Variable("color", &GetColor, &SetColor);
        lua.EndClass();
        lua.BeginClass("AudioSource", typeof(AudioSource));
        Common(lua);
        lua.Variable("volume", &GetVolume, &SetVolume);
        lua.Variable("mute", &GetMute, &SetMute);
        // A null setter leaves the entry without a way to write it; clip below is the reverse
        // case, with a setter and no getter.
        lua.Variable("is_playing", &GetIsPlaying, null);
        lua.Variable("loop", &GetLoop, &SetLoop);
        lua.Variable("clip", null, &SetClip);
        lua.Function("play", &Play);
        lua.Function("stop", &Stop);
        lua.Function("play_one_shot", &PlayOneShot);
        lua.EndClass();
        lua.EndModule();
        // Declaring the class does not by itself tie the name to the type for get_component, so a
        // new component class needs an entry here too.
        LuaBindings.AddComponentType("Text", typeof(Text));
        LuaBindings.AddComponentType("Image", typeof(Image));
        LuaBindings.AddComponentType("AudioSource", typeof(AudioSource));
    }

    /// <summary>The members every component class has: enabled and object.</summary>
    public static void Common(LuaRuntime lua)
    {
        // Must run between BeginClass and EndClass. Both callbacks resolve argument 1 as the base
        // type Component, so the same pointers serve whichever component class is open.
        lua.Variable("enabled", &GetEnabled, &SetEnabled);
        lua.Variable("object", &GetObject, null);
    }

    /// <summary>
    /// Lua calls this as a C function, so the shape is fixed: the state pointer in, the count of
    /// pushed results out.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int GetEnabled(nint L)
    {
        // An exception that escaped an UnmanagedCallersOnly method would bring the process down,
        // so the whole body sits in the try and the catch returns what LuaArgs.Fail gives. The
        // other callbacks follow the same pattern.
        try
        {
            // When ToObject gives null the pattern does not match and nil is pushed, so exactly
            // one result is on the stack for the return below in either case.
            if (LuaArgs.Runtime(L).ToObject<Component>(L, 1) is not { } c) LuaBaseDLL.lua_pushnil(L);
            else LuaArgs.Push(L, c.Enabled);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int SetEnabled(nint L)
    {
        try
        {
            // Writing to a component that does not resolve ends in LuaArgs.Absent, whereas reading
            // one gives nil. The check precedes the reading of the value, so the component is what
            // gets reported when both arguments are bad.
            if (LuaArgs.Runtime(L).ToObject<Component>(L, 1) is not { } c) return LuaArgs.Absent(L, "component");
            c.Enabled = LuaBaseDLL.tolua_toboolean(L, 2);
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int GetObject(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            // A component that does not resolve travels on as a null object through the ?.
            // operator, so PushObject is called on both paths and one result is returned.
            lua.PushObject(L, lua.ToObject<Component>(L, 1)?.SceneObject);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetText(nint L)
    {
        try
        {
            // A null reaches PushText both for a Text that does not resolve and for one whose
            // Value is null; a script cannot tell the two apart.
            LuaRuntime.PushText(L, LuaArgs.Runtime(L).ToObject<Text>(L, 1)?.Value);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetText(nint L)
    {
        try
        {
            if (LuaArgs.Runtime(L).ToObject<Text>(L, 1) is not { } t) return LuaArgs.Absent(L, "Text");
            t.Value = LuaArgs.UiText(L, 2);
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetFontSize(nint L)
    {
        try
        {
            if (LuaArgs.Runtime(L).ToObject<Text>(L, 1) is not { } t) LuaBaseDLL.lua_pushnil(L);
            else LuaBaseDLL.lua_pushnumber(L, t.FontSize);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetFontSize(nint L)
    {
        try
        {
            if (LuaArgs.Runtime(L).ToObject<Text>(L, 1) is not { } t) return LuaArgs.Absent(L, "Text");
            // The current size is passed as the fallback, so a call without a usable number writes
            // back the size the text already has.
            t.FontSize = (float)LuaArgs.Number(L, 2, t.FontSize);
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetColor(nint L)
    {
        try
        {
            if (LuaArgs.Runtime(L).ToObject<UIElement>(L, 1) is not { } u) LuaBaseDLL.lua_pushnil(L);
            else LuaArgs.Push(L, u.Color);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetColor(nint L)
    {
        try
        {
            if (LuaArgs.Runtime(L).ToObject<UIElement>(L, 1) is not { } u) return LuaArgs.Absent(L, "UI element");
            u.Color = LuaArgs.Color(L, 2);
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetVolume(nint L)
    {
        try
        {
            // The value was narrowed to float when it was set, so it may not compare equal to what
            // the script wrote: 0.1 widens back to about 0.1000000015.
            if (LuaArgs.Runtime(L).ToObject<AudioSource>(L, 1) is not { } a) LuaBaseDLL.lua_pushnil(L);
            else LuaBaseDLL.lua_pushnumber(L, a.Volume);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetVolume(nint L)
    {
        try
        {
            if (LuaArgs.Runtime(L).ToObject<AudioSource>(L, 1) is not { } a) return LuaArgs.Absent(L, "AudioSource");
            // Out-of-range volumes are pulled to the nearest end and raise no error: 1.5 becomes 1
            // and -0.2 becomes 0. The current volume is the fallback for a missing number.
            a.Volume = Math.Clamp((float)LuaArgs.Number(L, 2, a.Volume), 0f, 1f);
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetMute(nint L)
    {
        try
        {
            if (LuaArgs.Runtime(L).ToObject<AudioSource>(L, 1) is not { } a) LuaBaseDLL.lua_pushnil(L);
            else LuaArgs.Push(L, a.Mute);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetMute(nint L)
    {
        try
        {
            if (LuaArgs.Runtime(L).ToObject<AudioSource>(L, 1) is not { } a) return LuaArgs.Absent(L, "AudioSource");
            a.Mute = LuaBaseDLL.tolua_toboolean(L, 2);
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetIsPlaying(nint L)
    {
        try
        {
            if (LuaArgs.Runtime(L).ToObject<AudioSource>(L, 1) is not { } a) LuaBaseDLL.lua_pushnil(L);
            else LuaArgs.Push(L, a.IsPlaying);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    // Clips decoded from audio assets, once per asset.
    static readonly ConditionalWeakTable<AudioAsset, AudioClip> s_clips = new();

    /// <summary>A clip argument: a load of an audio asset, the asset, or a clip; null for anything else.</summary>
    static AudioClip? ClipArg(LuaRuntime lua, nint L, int index) => lua.ToObject<object>(L, index) switch
    {
        AudioClip clip => clip,
        AudioAsset asset => s_clips.GetValue(asset, AudioClip.FromAsset),
        Quml.Packages.AssetHandle { AssetObject: AudioAsset asset } => s_clips.GetValue(asset, AudioClip.FromAsset),
        _ => null,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetLoop(nint L)
    {
        try
        {
            if (LuaArgs.Runtime(L).ToObject<AudioSource>(L, 1) is not { } a) LuaBaseDLL.lua_pushnil(L);
            else LuaArgs.Push(L, a.Loop);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetLoop(nint L)
    {
        try
        {
            if (LuaArgs.Runtime(L).ToObject<AudioSource>(L, 1) is not { } a) return LuaArgs.Absent(L, "AudioSource");
            a.Loop = LuaBaseDLL.tolua_toboolean(L, 2);
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetClip(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            if (lua.ToObject<AudioSource>(L, 1) is not { } a) return LuaArgs.Absent(L, "AudioSource");
            // An asset and a loaded handle holding that same asset lead to the same AudioClip,
            // because ClipArg looks both up in s_clips by the asset.
            var clip = ClipArg(lua, L, 2);
            // ClipArg gives null both for an empty argument and for a wrong one, and IsNone tells
            // them apart: an empty argument goes on to clear the source's clip, while something
            // like the number 5 is an argument error.
            if (clip is null && !LuaArgs.IsNone(L, 2)) return LuaBaseDLL.tolua_argerror(L, 2, "a loaded audio asset expected");
            a.Clip = clip;
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Play(nint L)
    {
        try
        {
            if (LuaArgs.Runtime(L).ToObject<AudioSource>(L, 1) is not { } a) return LuaArgs.Absent(L, "AudioSource");
            a.Play();
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Stop(nint L)
    {
        try
        {
            // Stopping a source that does not resolve does nothing, unlike Play, which returns
            // LuaArgs.Absent for it.
            LuaArgs.Runtime(L).ToObject<AudioSource>(L, 1)?.Stop();
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int PlayOneShot(nint L)
    {
        try
        {
            var lua = LuaArgs.Runtime(L);
            if (lua.ToObject<AudioSource>(L, 1) is not { } a) return LuaArgs.Absent(L, "AudioSource");
            // A clip is required here, so an empty argument is an error too, whereas SetClip takes
            // it as a request to clear.
            if (ClipArg(lua, L, 2) is not { } clip) return LuaBaseDLL.tolua_argerror(L, 2, "a loaded audio asset expected");
            // Without a third argument the scale is 1.
            a.PlayOneShot(clip, (float)LuaArgs.Number(L, 3, 1));
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(L, e); }
    }
}
