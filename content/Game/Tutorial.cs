using Quml.Engine;

namespace Quml.Game;

/// <summary>
/// The first-run tutorial: three steps shown once, each when the session gets there (cast, strike, tension), over the
/// game without stopping it; a skip button ends it. Once done or skipped it is remembered and never shown again.
/// </summary>
public sealed class Tutorial : ScriptComponent
{
    public const string DoneKey = "tutorial_done";

    public static readonly string[] Steps =
    [
        "第 1 步 / 3：按住水面蓄力，松开抛竿。远处的鱼更大；芦苇和浅滩有别的鱼。",
        "第 2 步 / 3：浮漂下沉时，立刻点击提竿！",
        "第 3 步 / 3：按住收线，松开放线。让张力停在绿色；看到“鱼要冲了”就松手。",
    ];

    SceneObject? _root;
    Text? _text;
    Button? _skip;

    public FishingGame? Game { get; set; }

    /// <summary>The step shown (0 to 2), or -1 when the tutorial is not showing.</summary>
    public int Step { get; private set; } = -1;

    public bool Done { get; private set; }

    public Text? StepText => _text;

    public static Tutorial? Attach(FishingGame game)
    {
        if (GameEngine.Prefs.GetInt(DoneKey) == 1) return null;
        var tutorial = game.SceneObject.AddComponent<Tutorial>();
        tutorial.Game = game;
        return tutorial;
    }

    protected override void OnStart()
    {
        _root = UiKit.Screen("Tutorial", 10);
        // Under the rules' message, over the sky and the far shore, so the water and the bobber stay in view.
        var panel = UiKit.Panel(_root, "TutorialPanel", new(0.16f, 0.68f), new(0.84f, 0.79f), new(0.05f, 0.2f, 0.12f, 0.85f)).SceneObject;
        _text = UiKit.Label(panel, "TutorialText", new(0.03f, 0.06f), new(0.82f, 0.94f), 22);
        _text.Wrap = true;
        _skip = UiKit.Button(panel, "Skip", new(0.85f, 0.15f), new(0.98f, 0.85f), "跳过", Finish, 22);
        _root.SetActive(false);
        if (Game is not null)
        {
            Game.Shown += OnShown;
            // The skip button is a control: a press on it is no cast.
            Game.Hud?.Controls.Add(_skip);
        }
    }

    void OnShown(RulesView view, RulesDetails details)
    {
        if (Done) return;
        var step = view.State switch
        {
            "idle" or "charging" when Step <= 0 => 0,
            "waiting" or "bite" when Step is 0 or 1 => 1,
            "fighting" => 2,
            _ => Step,
        };
        // The fight is the last step: when it ends, however it ends, the tutorial is over.
        if (Step == 2 && view.State != "fighting")
        {
            Finish();
            return;
        }
        if (step != Step) Show(step);
    }

    protected override void OnUpdate()
    {
        // Out of the way while the menu or the album is over the game.
        if (_root is not null && Step >= 0) _root.SetActive(Game is not { Paused: true });
    }

    void Show(int step)
    {
        Step = step;
        _root?.SetActive(step >= 0);
        if (_text is not null && step >= 0) _text.Value = Steps[step];
    }

    /// <summary>Ends the tutorial for good.</summary>
    public void Finish()
    {
        if (Done) return;
        Done = true;
        Step = -1;
        _root?.SetActive(false);
        GameEngine.Prefs.SetInt(DoneKey, 1);
        GameLogger.Log("Tutorial: done");
    }

    protected override void OnDestroyed()
    {
        if (Game.Exists()) Game.Shown -= OnShown;
    }
}
