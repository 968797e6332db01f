using System.Collections;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Game;

/// <summary>
/// The game's sounds, from the package's sound bundle: the effects the rules ask for (cast, splash, reel, bite, run,
/// catch, escape, break, and the bigger moments new_species, record and unlock), played through one audio source;
/// the music and the lake's ambience looping on sources of their own. The reel asks every frame it turns, so its
/// clicks are spaced out. Volumes are the player's settings and follow them when they change.
/// </summary>
public sealed class GameSounds : ScriptComponent
{
    /// <summary>A location in the bundle of sounds; the whole bundle is loaded.</summary>
    public const string SoundsLocation = "Assets/Sounds/splash.wav";

    /// <summary>Seconds between two clicks of the reel.</summary>
    public const double ReelClick = 0.11;

    readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    AudioSource? _source;
    AudioSource? _music;
    AudioSource? _ambience;
    double _nextReel;

    public FishingGame? Game { get; set; }

    /// <summary>The settings whose volumes apply; without them the defaults.</summary>
    public GameSettings? Settings { get; set; }

    /// <summary>The music's loop once it plays.</summary>
    public AudioSource? MusicSource => _music;

    /// <summary>The names of the sounds played so far, in order (the reel's clicks included).</summary>
    public List<string> Played { get; } = [];

    public static GameSounds Attach(FishingGame game, GameSettings? settings = null)
    {
        var sounds = game.SceneObject.AddComponent<GameSounds>();
        sounds.Game = game;
        sounds.Settings = settings;
        game.Sound += sounds.Play;
        if (settings is not null) settings.Changed += sounds.ApplyVolumes;
        return sounds;
    }

    protected override void OnStart()
    {
        _source = SceneObject.AddComponent<AudioSource>();
        _music = new SceneObject("Music").AddComponent<AudioSource>();
        _ambience = new SceneObject("Ambience").AddComponent<AudioSource>();
        _music.Loop = _ambience.Loop = true;
        ApplyVolumes();
        StartRoutine(Load());
    }

    void ApplyVolumes()
    {
        var music = (Settings?.Music ?? 6) / 10f;
        var effects = (Settings?.Effects ?? 8) / 10f;
        if (_music.Exists()) _music.Volume = 0.5f * music;
        // The lake's own sounds go with the effects.
        if (_ambience.Exists()) _ambience.Volume = 0.6f * effects;
        if (_source.Exists()) _source.Volume = effects;
    }

    void StartLoop(AudioSource? source, string name)
    {
        if (!source.Exists() || !_clips.TryGetValue(name, out var clip)) return;
        source.Clip = clip;
        source.Play();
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
        StartLoop(_music, "music");
        StartLoop(_ambience, "ambience");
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
        if (Settings is not null) Settings.Changed -= ApplyVolumes;
    }
}
