using System.Numerics;
using Quml.Engine;

namespace Quml.Game;

/// <summary>
/// How the lake looks with the hour and the window: the sky, the sun and the ambient light go from dawn through day
/// and dusk to night as the rules' day goes on, easing from one to the next; and the camera widens its view on a
/// narrow (portrait) window so the lake keeps its width.
/// </summary>
public sealed class LakeLook : ScriptComponent
{
    /// <summary>The look of a part of the day: sky, horizon, sun colour and strength, ambient light.</summary>
    public readonly record struct Palette(Color Sky, Color Horizon, Color Sun, float SunStrength, Color Ambient);

    public static readonly Palette Dawn = new(new(0.42f, 0.50f, 0.78f, 1), new(0.98f, 0.74f, 0.56f, 1), new(1f, 0.78f, 0.58f, 1), 0.85f, new(0.42f, 0.40f, 0.46f, 1));
    public static readonly Palette Day = new(new(0.26f, 0.48f, 0.82f, 1), new(0.78f, 0.86f, 0.93f, 1), new(1f, 0.95f, 0.85f, 1), 1f, new(0.42f, 0.46f, 0.52f, 1));
    public static readonly Palette Dusk = new(new(0.30f, 0.26f, 0.52f, 1), new(0.98f, 0.56f, 0.36f, 1), new(1f, 0.58f, 0.36f, 1), 0.75f, new(0.40f, 0.33f, 0.37f, 1));
    public static readonly Palette Night = new(new(0.04f, 0.06f, 0.16f, 1), new(0.14f, 0.18f, 0.32f, 1), new(0.6f, 0.7f, 0.95f, 1), 0.4f, new(0.18f, 0.22f, 0.32f, 1));

    /// <summary>How quickly the look eases to the next part of the day: a share a second.</summary>
    public const float Ease = 0.6f;

    Palette _now = Day;
    (int W, int H, float Fov, Vector3 Eye) _masked;
    Texture2D? _mask;
    DirectionalLight? _sun;
    bool _first = true;
    bool _sunLooked;

    public LakeScene? Lake { get; set; }

    public FishingGame? Game { get; set; }

    /// <summary>The part of the day the look eases towards.</summary>
    public string Target { get; private set; } = "day";

    public Palette Now => _now;

    public static Palette Of(string day) => day switch
    {
        "dawn" => Dawn,
        "dusk" => Dusk,
        "night" => Night,
        _ => Day,
    };

    protected override void OnStart()
    {
        if (Game is not null) Game.Moved += Follow;
    }

    protected override void OnDestroyed()
    {
        if (Game.Exists()) Game.Moved -= Follow;
    }

    protected override void OnUpdate()
    {
        var engine = GameEngine.Current;
        if (Lake?.Camera is not { } camera) return;
        var fov = AnglerView.FovFor(engine.ScreenWidth, engine.ScreenHeight);
        camera.FieldOfView = fov;
        Lake.View.Fov = fov;
        if (Game is not null) Game.View.Fov = fov;
        // The ripples are masked to the water as the camera sees it: a new window size or view makes a new mask.
        if ((engine.ScreenWidth, engine.ScreenHeight, fov, Lake.View.Eye) != _masked && Lake.Ripple?.material is { } ripple && engine.ScreenWidth > 0 && engine.ScreenHeight > 0)
        {
            _masked = (engine.ScreenWidth, engine.ScreenHeight, fov, Lake.View.Eye);
            var old = _mask;
            _mask = LakeTextures.WaterMask(Lake.View, engine.ScreenWidth, engine.ScreenHeight);
            ripple.SetTexture("_Mask", _mask);
            if (old is not null) GameEngine.Destroy(old);
        }

        if (Game?.Details is { } details) Target = details.Day;
        var target = Of(Target);
        // The first look is the hour's own; after that it eases, so the sky never jumps.
        var k = _first ? 1 : Math.Clamp(Ease * (float)GameEngine.Time.DeltaTime, 0, 1);
        _first = Game?.Details is null;
        _now = new Palette(Mix(_now.Sky, target.Sky, k), Mix(_now.Horizon, target.Horizon, k), Mix(_now.Sun, target.Sun, k),
            _now.SunStrength + (target.SunStrength - _now.SunStrength) * k, Mix(_now.Ambient, target.Ambient, k));
        camera.SkyColor = _now.Sky;
        camera.HorizonColor = _now.Horizon;
        RenderSettings.FogColor = _now.Horizon;
        RenderSettings.AmbientColor = _now.Ambient;
        if (!_sunLooked)
        {
            _sunLooked = true;
            _sun = engine.Lifecycle.Objects.Select(o => o.GetComponent<DirectionalLight>()).FirstOrDefault(l => l is not null);
        }
        if (_sun.Exists())
        {
            _sun.Color = _now.Sun;
            _sun.Intensity = _now.SunStrength;
        }
    }

    /// <summary>The angler moved: the lake's view and its camera go where the game's view now is.</summary>
    void Follow(string spot)
    {
        if (Game is null || Lake?.Camera is not { } camera) return;
        var view = Game.View;
        Lake.View.MoveTo(new Vector2(view.Eye.X, view.Eye.Z), view.Facing);
        camera.Transform.LocalPosition = Lake.View.Eye;
        camera.Transform.LocalRotation = Look.Towards(Lake.View.Forward);
    }

    static Color Mix(Color a, Color b, float k) => new(a.r + (b.r - a.r) * k, a.g + (b.g - a.g) * k, a.b + (b.b - a.b) * k, a.a + (b.a - a.a) * k);
}
