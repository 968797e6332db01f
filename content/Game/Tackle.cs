using System.Numerics;
using Quml.Engine;

namespace Quml.Game;

/// <summary>
/// The angler's rod, line and bobber in the angler's view, following the session: the rod draws back while a cast
/// charges and swings out on release, the bobber flies an arc to where the rules landed it, floats and bobs, dips on
/// a bite and is dragged about by a hooked fish, and the line runs from the rod's tip to it, sagging when slack and
/// straight under tension. A hooked fish shows under the bobber; a landed one is held up before the camera.
/// </summary>
public sealed class Tackle : ScriptComponent
{
    /// <summary>Where the rod's butt sits in the camera's space.</summary>
    public static readonly Vector3 RodGrip = new(0.32f, -0.42f, 0.55f);

    /// <summary>The rod's length along its +z, as the model has it.</summary>
    public const float RodLength = 2.7f;

    const int LinePoints = 24;

    Transform? _rod;
    Transform? _bobber;
    LineRenderer? _line;
    MeshRenderer? _hooked;
    MeshRenderer? _held;
    MeshRenderer? _lure;
    string? _lureId;
    string _state = "idle";
    double _stateSince;
    Vector3 _flightFrom;
    double _nextSplash;

    public LakeScene? Scene { get; set; }

    public Transform? Rod => _rod;

    public Transform? Bobber => _bobber;

    public LineRenderer? Line => _line;

    /// <summary>The rod's tip in world space.</summary>
    public Vector3 RodTip => _rod.Exists() ? _rod.LocalToWorldMatrix.MultiplyPoint3x4(new Vector3(0, 0, RodLength)) : Transform.Position;

    protected override void OnCreate()
    {
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.Width = 0.018f;
        line.Color = new Color(0.95f, 0.95f, 0.88f, 1);
        // The tackle is drawn over the rippled picture, so the ripples move the water and never the rod, line or bobber.
        line.AfterScreenEffects = true;
        _line = line;
    }

    /// <summary>Puts the models on: the rod into the angler's hands, the bobber on the line.</summary>
    public void Dress()
    {
        if (Scene is null) return;
        if (Scene.Model("Tackle/rod") is { } rod)
        {
            var placed = rod.Place("Rod", RodGrip, RodPose(0, 0), 1, Transform);
            placed.AfterScreenEffects = true;
            _rod = placed.Transform;
        }
        if (Scene.Model("Tackle/bobber") is { } bobber)
        {
            var placed = bobber.Place("Bobber", Vector3.Zero);
            placed.AfterScreenEffects = true;
            _bobber = placed.Transform;
        }
    }

    /// <summary>The rod's rotation in the camera's space: raised <paramref name="lift"/> radians above its rest, turned <paramref name="turn"/> to the side.</summary>
    static Quaternion RodPose(float lift, float turn) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.22f + turn) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.45f - lift);

    protected override void OnLateUpdate()
    {
        var game = Scene?.Game;
        var view = game?.State;
        if (view is null) return;
        var now = GameEngine.Time.GameTime;
        if (view.State != _state)
        {
            if (view.State == "flying") _flightFrom = RodTip;
            _state = view.State;
            _stateSince = now;
        }
        var since = (float)(now - _stateSince);

        // The rod: drawn back by the charge, swung out by the cast, bent up and shaking under tension.
        if (_rod.Exists())
        {
            var lift = view.State switch
            {
                "charging" => 0.5f * view.Power,
                "flying" => -0.35f * MathF.Exp(-since * 4),
                // A run's cue: the tip jerks down before the fish goes, and stays bent while it runs.
                "fighting" when game!.Details?.Run == "warn" => 0.02f + 0.1f * view.Tension - 0.06f * MathF.Abs(MathF.Sin((float)now * 18)),
                "fighting" when game!.Details?.Run == "run" => -0.03f + 0.1f * view.Tension + 0.03f * MathF.Sin((float)now * 50),
                "fighting" => 0.04f + 0.1f * view.Tension + 0.015f * MathF.Sin((float)now * 40) * view.Tension,
                "bite" => 0.05f,
                _ => 0,
            };
            _rod.LocalRotation = RodPose(lift, view.State == "fighting" ? 0.05f * MathF.Sin((float)now * 3) : 0);
        }

        var tip = RodTip;
        var bobber = BobberAt(view, tip, since, (float)now);
        if (_bobber.Exists())
        {
            _bobber.LocalPosition = bobber;
            // Drawn larger the farther out it floats, so the player can read it at the end of a long cast.
            var far = Vector3.Distance(bobber, Transform.Position);
            _bobber.LocalScale = new Vector3(Math.Clamp(0.6f + far * 0.1f, 0.8f, 3.2f));
        }
        if (_line.Exists()) _line.Positions = LineBetween(tip, bobber, view);

        ShowLure(view, bobber);
        Scene?.Attract(view, bobber);
        ShowHooked(view, bobber, (float)now);
        ShowHeld(view, (float)now);

        // The bobber stirs the water: when the fish bites and while it fights.
        if (view.State is "bite" or "fighting" && now >= _nextSplash && view.Bobber is not null)
        {
            Scene!.SplashAt(bobber with { Y = 0 });
            _nextSplash = now + (view.State == "bite" ? 0.4 : 1.5);
        }
    }

    Vector3 BobberAt(RulesView view, Vector3 tip, float since, float now)
    {
        if (view.Bobber is not { } b)
        {
            // Hanging from the tip while no cast is out.
            return tip + new Vector3(0, -0.9f, 0) + new Vector3(0.03f * MathF.Sin(now * 1.3f), 0, 0);
        }
        var landed = new Vector3(b.X, 0, b.Y);
        if (view.State == "flying")
        {
            // An arc from the tip; the rules land it after distance / 20 m a second.
            var duration = MathF.Max(0.05f, Vector2.Distance(b, new Vector2(tip.X, tip.Z)) / 20);
            var t = Math.Clamp(since / duration, 0, 1);
            var p = Vector3.Lerp(_flightFrom, landed, t);
            return p + new Vector3(0, 4 * t * (1 - t) * MathF.Max(1.5f, duration * 6), 0);
        }
        var bob = 0.015f * MathF.Sin(now * 2.1f);
        return view.State switch
        {
            "bite" => landed + new Vector3(0.02f * MathF.Sin(now * 25), -0.08f - 0.05f * MathF.Sin(now * 9), 0),
            "fighting" => landed + new Vector3(0.04f * MathF.Sin(now * 13), -0.04f - 0.04f * view.Tension, 0.04f * MathF.Cos(now * 11)),
            _ => landed + new Vector3(0, bob, 0),
        };
    }

    static Vector3[] LineBetween(Vector3 tip, Vector3 end, RulesView view)
    {
        // Slack line hangs in a curve; tension pulls it straight.
        var length = Vector3.Distance(tip, end);
        var slack = view.State switch
        {
            "fighting" => 1 - view.Tension,
            "flying" => 0.1f,
            _ => view.Bobber is null ? 0 : 0.8f,
        };
        var sag = length * 0.06f * slack;
        var points = new Vector3[LinePoints];
        for (var i = 0; i < LinePoints; i++)
        {
            var t = i / (float)(LinePoints - 1);
            points[i] = Vector3.Lerp(tip, end, t) - new Vector3(0, sag * 4 * t * (1 - t), 0);
        }
        return points;
    }

    void ShowHooked(RulesView view, Vector3 bobber, float now)
    {
        var show = view.State == "fighting" && view.HookedModel != "";
        if (show && (_hooked is null || _hooked.Mesh?.Name != MeshName(view.HookedModel)))
        {
            if (_hooked.Exists()) GameEngine.Destroy(_hooked.SceneObject);
            _hooked = Scene?.Model("Fish/" + view.HookedModel)?.Place("Hooked fish", bobber);
        }
        if (!_hooked.Exists()) return;
        _hooked.SceneObject.SetActive(show);
        if (!show) return;
        // Under the bobber, pulling away from the rod and thrashing.
        var away = Vector3.Normalize(new Vector3(bobber.X - Transform.Position.X, 0, bobber.Z - Transform.Position.Z));
        _hooked.Transform.LocalPosition = bobber + away * 0.5f + new Vector3(0, -0.45f, 0);
        _hooked.Transform.LocalRotation = Look.Towards(away) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f * MathF.Sin(now * 14));
    }

    void ShowHeld(RulesView view, float now)
    {
        var show = view.State == "landed" && view.CardSpecies != "";
        var model = show ? Scene?.Game?.Species.FirstOrDefault(s => s.Id == view.CardSpecies)?.Model : null;
        if (show && model is not null && (_held is null || _held.Mesh?.Name != MeshName(model)))
        {
            if (_held.Exists()) GameEngine.Destroy(_held.SceneObject);
            _held = Scene?.Model("Fish/" + model)?.Place("Landed fish", Vector3.Zero, null, 1, Transform);
        }
        if (!_held.Exists()) return;
        _held.SceneObject.SetActive(show);
        if (!show) return;
        // Held up before the camera, below the card, turning slowly to show both sides.
        var size = MathF.Max(0.1f, _held.Mesh!.Bounds.Size.Length());
        _held.Transform.LocalPosition = new Vector3(0, -0.36f, 1.3f);
        _held.Transform.LocalScale = new Vector3(0.7f / size);
        _held.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2 + 0.6f * MathF.Sin(now * 0.8f));
    }

    /// <summary>The lure tied on, hanging under the bobber: seen at the rod between casts, under the float when out.</summary>
    void ShowLure(RulesView view, Vector3 bobber)
    {
        if (view.Lure != _lureId && Scene?.ModelsReady == true)
        {
            _lureId = view.Lure;
            var model = Scene?.Game?.Lures.FirstOrDefault(l => l.Id == view.Lure)?.Model ?? "";
            if (_lure.Exists()) GameEngine.Destroy(_lure.SceneObject);
            _lure = model.Length > 0 ? Scene?.Model("Tackle/" + model)?.Place("Lure", bobber) : null;
        }
        if (!_lure.Exists()) return;
        var show = view.State is not ("landed" or "flying");
        _lure.SceneObject.SetActive(show);
        if (!show) return;
        // Drawn a few times its size, so a bait of a few centimetres reads on the screen.
        _lure.Transform.LocalPosition = bobber + new Vector3(0, view.Bobber is null ? -0.22f : -0.5f, 0);
        _lure.Transform.LocalScale = new Vector3(3.5f);
    }

    /// <summary>The name of a model's mesh: the importer keeps the glTF name, which the art generator gives after the model.</summary>
    static string MeshName(string model) => model;
}
