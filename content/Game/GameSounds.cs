using System.Collections;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Game;

/// <summary>
/// The game's sounds (splash, reel, bite, catch, break), from the package's sound bundle, played through an audio
/// source when the rules ask for them. The reel asks every frame it turns, so its clicks are spaced out.
/// </summary>
public sealed class GameSounds : ScriptComponent
{
    /// <summary>A location in the bundle of sounds; the whole bundle is loaded.</summary>
    public const string SoundsLocation = "Assets/Sounds/splash.wav";

    /// <summary>Seconds between two clicks of the reel.</summary>
    public const double ReelClick = 0.11;

    readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    AudioSource? _source;
    double _nextReel;

    public FishingGame? Game { get; set; }

    /// <summary>The names of the sounds played so far, in order (the reel's clicks included).</summary>
    public List<string> Played { get; } = [];

    public static GameSounds Attach(FishingGame game)
    {
        var sounds = game.SceneObject.AddComponent<GameSounds>();
        sounds.Game = game;
        game.Sound += sounds.Play;
        return sounds;
    }

    protected override void OnStart()
    {
        _source = SceneObject.AddComponent<AudioSource>();
        StartRoutine(Load());
    }

    IEnumerator Load()
    {
        AssetPackage? package = null;
        try
        {
            package = AssetSystem.GetPackage("HotUpdate");
        }
        catch (InvalidOperationException)
        {
        }
        if (package is null) yield break;
        var handle = package.LoadAllAssetsAsync<AudioAsset>(SoundsLocation, 0);
        try
        {
            yield return handle;
            foreach (var asset in handle.AllAssetObjects.OfType<AudioAsset>())
            {
                try
                {
                    _clips[asset.Name] = AudioClip.FromAsset(asset);
                }
                catch (Exception e) when (e is InvalidDataException or NotSupportedException)
                {
                    GameLogger.LogError("GameSounds: " + e.Message);
                }
            }
        }
        finally
        {
            handle.Release();
        }
    }

    void Play(string name)
    {
        if (name == "reel")
        {
            var now = GameEngine.Time.GameTime;
            if (now < _nextReel) return;
            _nextReel = now + ReelClick;
        }
        Played.Add(name);
        if (_source.Exists() && _clips.TryGetValue(name, out var clip)) _source.PlayOneShot(clip, name == "reel" ? 0.5f : 1f);
    }

    protected override void OnDestroyed()
    {
        if (Game.Exists()) Game.Sound -= Play;
    }
}
