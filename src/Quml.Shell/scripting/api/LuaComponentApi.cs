using System.Runtime.CompilerServices;
using Quml.Engine;

/// <summary>
/// Components to Lua: screen UI text and images (text, font size, colour), and the audio source (volume, mute, loop,
/// playing; <c>clip</c> takes a loaded audio asset; <c>play()</c>, <c>stop()</c>, <c>play_one_shot(clip [, scale])</c>),
/// each with <c>enabled</c> and <c>object</c>. <c>object:get_component("Text")</c> finds them.
/// </summary>
[LuaArea]
internal static partial class LuaComponentApi
{
    /// <summary>The members every component class has: enabled and object.</summary>
    [LuaMembers]
    internal static partial class Common
    {
        [LuaGet("enabled")] static bool GetEnabled(Component c) => c.Enabled;

        [LuaSet("enabled", Absent = "component")] static void SetEnabled(Component c, bool enabled) => c.Enabled = enabled;

        [LuaGet("object")] static SceneObject GetObject(Component c) => c.SceneObject;
    }

    [LuaClass("Text", typeof(Text), Component = true)]
    static partial class TextClass
    {
        [LuaGet("text")] static string GetText(Text t) => t.Value;

        [LuaSet("text")] static void SetText(nint L, Text t) => t.Value = LuaArgs.UiText(L, 2);

        [LuaGet("font_size")] static float GetFontSize(Text t) => t.FontSize;

        [LuaSet("font_size")] static void SetFontSize(Text t, float? size) => t.FontSize = size ?? t.FontSize;

        [LuaGet("color")] static Color GetColor(UIElement u) => u.Color;

        [LuaSet("color", Absent = "UI element")] static void SetColor(UIElement u, Color c) => u.Color = c;
    }

    [LuaClass("Image", typeof(Image), Component = true)]
    static partial class ImageClass
    {
        [LuaGet("color")] static Color GetColor(UIElement u) => u.Color;

        [LuaSet("color", Absent = "UI element")] static void SetColor(UIElement u, Color c) => u.Color = c;
    }

    [LuaClass("AudioSource", typeof(AudioSource), Component = true)]
    static partial class AudioSourceClass
    {
        [LuaGet("volume")] static float GetVolume(AudioSource a) => a.Volume;

        [LuaSet("volume")] static void SetVolume(AudioSource a, float? volume) => a.Volume = Math.Clamp(volume ?? a.Volume, 0f, 1f);

        [LuaGet("mute")] static bool GetMute(AudioSource a) => a.Mute;

        [LuaSet("mute")] static void SetMute(AudioSource a, bool mute) => a.Mute = mute;

        [LuaGet("is_playing")] static bool GetIsPlaying(AudioSource a) => a.IsPlaying;

        [LuaGet("loop")] static bool GetLoop(AudioSource a) => a.Loop;

        [LuaSet("loop")] static void SetLoop(AudioSource a, bool loop) => a.Loop = loop;

        [LuaSet("clip")]
        static void SetClip(nint L, AudioSource a, object? value)
        {
            var clip = ClipOf(value);
            if (clip is null && !LuaArgs.IsNone(L, 2)) throw new LuaArgumentException(2, "a loaded audio asset expected");
            a.Clip = clip;
        }

        [LuaFunction("play")] static void Play(AudioSource a) => a.Play();

        [LuaFunction("stop")] static void Stop(AudioSource? a) => a?.Stop();

        [LuaFunction("play_one_shot")]
        static void PlayOneShot(AudioSource a, object? clip, float scale = 1) =>
            a.PlayOneShot(ClipOf(clip) ?? throw new LuaArgumentException(2, "a loaded audio asset expected"), scale);
    }

    // Clips decoded from audio assets, once per asset.
    static readonly ConditionalWeakTable<AudioAsset, AudioClip> s_clips = new();

    /// <summary>A clip argument: a load of an audio asset, the asset, or a clip; null for anything else.</summary>
    static AudioClip? ClipOf(object? value) => value switch
    {
        AudioClip clip => clip,
        AudioAsset asset => s_clips.GetValue(asset, AudioClip.FromAsset),
        Quml.Packages.AssetHandle { AssetObject: AudioAsset asset } => s_clips.GetValue(asset, AudioClip.FromAsset),
        _ => null,
    };
}
