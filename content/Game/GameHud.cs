using System.Numerics;
using Quml.Engine;

namespace Quml.Game;

/// <summary>
/// The fishing screen's UI over the 3D view: score and collection, the rules' message, the cast power, the line's
/// tension with its distance, the catch card, the lure button and the "shared" toast. Every element is anchored to
/// parts of the screen, so it keeps its place at any window size.
/// </summary>
public sealed class GameHud
{
    /// <summary>Seconds the "shared" toast stays up.</summary>
    public const double ToastSeconds = 2;

    static readonly Color Panel = new(0.03f, 0.08f, 0.14f, 0.72f);

    /// <summary>The outline of HUD text, which stands over the light sky and the water.</summary>
    public static readonly Color TextOutline = new(0.02f, 0.05f, 0.1f, 0.9f);

    public static readonly Color Green = new(0.3f, 0.85f, 0.4f, 1);
    public static readonly Color Yellow = new(0.95f, 0.8f, 0.2f, 1);
    public static readonly Color Red = new(0.9f, 0.2f, 0.15f, 1);
    public static readonly Color Slack = new(0.55f, 0.7f, 0.95f, 1);

    double _toastUntil = double.NegativeInfinity;
    double _newsUntil = double.NegativeInfinity;
    string? _lureName;
    string? _spotName;
    (int, int, int, int, int, int) _counts = (-1, -1, -1, -1, -1, -1);

    GameHud(SceneObject root)
    {
        Root = root;
        Score = Label(root, "Score", new(0.02f, 0.9f), new(0.4f, 0.98f), 30, TextAlignment.Left);
        Collection = Label(root, "Collection", new(0.02f, 0.84f), new(0.4f, 0.9f), 22, TextAlignment.Left);
        Message = Label(root, "Message", new(0.1f, 0.8f), new(0.9f, 0.88f), 30, TextAlignment.Center);
        Day = Label(root, "Day", new(0.02f, 0.78f), new(0.4f, 0.84f), 22, TextAlignment.Left);
        AimLabel = Label(root, "Aim", new(0.3f, 0.16f), new(0.7f, 0.22f), 24, TextAlignment.Center);

        PowerBar = Bar(root, "Power", new(0.3f, 0.1f), new(0.7f, 0.135f), new Color(0.95f, 0.75f, 0.2f, 1));
        PowerLabel = Label(PowerBar.SceneObject, "PowerLabel", new(0, 1), new(1, 2.2f), 22, TextAlignment.Center);
        PowerLabel.Value = "力度";

        TensionBar = Bar(root, "Tension", new(0.3f, 0.1f), new(0.7f, 0.135f), new Color(0.3f, 0.85f, 0.4f, 1));
        TensionLabel = Label(TensionBar.SceneObject, "TensionLabel", new(0, 1), new(1, 2.2f), 22, TextAlignment.Center);

        var card = new SceneObject("CatchCard", rectTransform: true);
        card.Transform.SetParent(root.Transform);
        Anchor(card, new(0.32f, 0.45f), new(0.68f, 0.76f));
        CardPanel = card.AddComponent<Image>();
        CardPanel.Color = Panel;
        CardText = Label(card, "CardText", new(0.05f, 0.05f), new(0.95f, 0.95f), 34, TextAlignment.Center);
        CardText.Wrap = true;
        Card = card;
        card.SetActive(false);

        var lure = new SceneObject("LureButton", rectTransform: true);
        lure.Transform.SetParent(root.Transform);
        Anchor(lure, new(0.02f, 0.03f), new(0.2f, 0.1f));
        LureButton = lure.AddComponent<Button>();
        LureButton.Color = new Color(0.12f, 0.3f, 0.45f, 0.85f);
        LureText = Label(lure, "LureText", Vector2.Zero, Vector2.One, 22, TextAlignment.Center);

        AlbumButton = CornerButton(root, "AlbumButton", new(0.84f, 0.03f), new(0.98f, 0.1f), "图鉴");
        SpotButton = CornerButton(root, "SpotButton", new(0.22f, 0.03f), new(0.4f, 0.1f), "");
        SpotText = SpotButton.SceneObject.Transform.Children[0].SceneObject.GetComponent<Text>()!;
        MenuButton = CornerButton(root, "MenuButton", new(0.68f, 0.03f), new(0.82f, 0.1f), "菜单");
        Controls.AddRange([LureButton, SpotButton, AlbumButton, MenuButton]);

        var news = new SceneObject("News", rectTransform: true);
        news.Transform.SetParent(root.Transform);
        Anchor(news, new(0.1f, 0.46f), new(0.9f, 0.62f));
        news.AddComponent<Image>().Color = new Color(0.35f, 0.22f, 0.02f, 0.92f);
        NewsText = Label(news, "NewsText", new(0.03f, 0.05f), new(0.97f, 0.95f), 28, TextAlignment.Center);
        NewsText.Wrap = true;
        NewsText.Color = new Color(1f, 0.86f, 0.45f, 1);
        NewsPanel = news;
        news.SetActive(false);

        var toast = new SceneObject("Toast", rectTransform: true);
        toast.Transform.SetParent(root.Transform);
        Anchor(toast, new(0.8f, 0.9f), new(0.98f, 0.97f));
        toast.AddComponent<Image>().Color = new Color(0.1f, 0.45f, 0.25f, 0.9f);
        Toast = Label(toast, "ToastText", Vector2.Zero, Vector2.One, 24, TextAlignment.Center);
        Toast.Value = "shared";
        ToastPanel = toast;
        toast.SetActive(false);
    }

    public SceneObject Root { get; }

    public Text Score { get; }

    public Text Collection { get; }

    public Text Message { get; }

    /// <summary>The part of the day.</summary>
    public Text Day { get; }

    /// <summary>The zone of the lake under the pointer and its distance, before a cast.</summary>
    public Text AimLabel { get; }

    public Button AlbumButton { get; }

    /// <summary>Moves the angler between the open spots; enabled between casts with more than one open.</summary>
    public Button SpotButton { get; }

    public Text SpotText { get; }

    public Button MenuButton { get; }

    public ProgressBar PowerBar { get; }

    public Text PowerLabel { get; }

    public ProgressBar TensionBar { get; }

    public Text TensionLabel { get; }

    public SceneObject Card { get; }

    public Image CardPanel { get; }

    public Text CardText { get; }

    public Button LureButton { get; }

    public Text LureText { get; }

    public Text Toast { get; }

    /// <summary>The news of a new version, shown once for <see cref="NewsSeconds"/>.</summary>
    public Text NewsText { get; }

    public SceneObject NewsPanel { get; }

    public const double NewsSeconds = 8;

    public SceneObject ToastPanel { get; }

    public bool ToastShown => ToastPanel.ActiveSelf;

    public static GameHud Build()
    {
        var root = new SceneObject("GameScreen", rectTransform: true);
        ((RectTransform)root.Transform).Fill();
        // Sizes are for a 1280 x 720 screen; the canvas scales them with the window.
        root.AddComponent<Canvas>().ScaleWithScreen();
        return new GameHud(root);
    }

    /// <summary>Shows the session as the rules see it after a frame.</summary>
    public void Show(RulesView view, RulesDetails details, string lureName, string spotName, double now)
    {
        // The counters' texts are made again only when a number changes, so a frame makes no new strings for them.
        var counts = (view.Score, details.TotalScore, view.Collected, view.SpeciesCount, view.Catches, details.TotalCatches);
        if (counts != _counts)
        {
            _counts = counts;
            Score.Value = $"得分 {view.Score} · 总分 {details.TotalScore}";
            Collection.Value = $"图鉴 {view.Collected}/{view.SpeciesCount} · 本次钓获 {view.Catches} · 共 {details.TotalCatches}";
        }
        Day.Value = details.DayName;
        Message.Value = view.Message;

        var charging = view.State == "charging";
        PowerBar.SceneObject.SetActive(charging);
        PowerBar.Value = view.Power;
        var aiming = view.State is "idle" or "charging" or "escaped" or "broken" or "ashore";
        AimLabel.SceneObject.SetActive(aiming && details.AimZoneName.Length > 0);
        AimLabel.Value = details.AimZoneName;

        var fighting = view.State is "fighting" or "broken";
        TensionBar.SceneObject.SetActive(fighting);
        TensionBar.Value = view.Tension;
        // The colours are the rules' zones: green is safe to reel even when a run starts, yellow reels at a risk,
        // red breaks within a reaction, blue is slack line on which the hook works loose.
        TensionBar.Color = details.ZoneOf(view.Tension) switch
        {
            "red" => Red,
            "yellow" => Yellow,
            "slack" => Slack,
            _ => Green,
        };
        if (fighting)
        {
            var distance = $"{MathF.Max(0, view.Distance):0.0} 米";
            // A run is announced before it comes: the label flashes while the cue is up, and says so while it runs.
            var flash = ((int)(now * 6) & 1) == 0;
            (TensionLabel.Value, TensionLabel.Color) = details.Run switch
            {
                "warn" => ($"鱼要冲了，松手放线！ · {distance}", flash ? Red : Yellow),
                "run" => ($"鱼在冲！ · {distance}", Red),
                _ when view.State == "fighting" && details.ZoneOf(view.Tension) == "slack" => ($"线松了，收线！ · {distance}", Slack),
                _ => ($"张力 {view.Tension * 100:0}% · {distance}", Color.White),
            };
        }

        var landed = view.State == "landed";
        Card.SetActive(landed);
        if (landed)
        {
            CardText.Value = view.CardText;
            CardText.Color = view.CardRarity switch
            {
                "legend" => new Color(1f, 0.78f, 0.3f, 1),
                "rare" => new Color(0.5f, 0.75f, 1f, 1),
                "uncommon" => new Color(0.55f, 0.9f, 0.55f, 1),
                _ => Color.White,
            };
        }

        if (lureName != _lureName)
        {
            _lureName = lureName;
            LureText.Value = $"鱼饵：{lureName}";
        }
        if (spotName != _spotName)
        {
            _spotName = spotName;
            SpotText.Value = $"钓点：{spotName}";
        }
        SpotButton.Interactable = details.CanMove;
        SpotText.Color = details.CanMove ? Color.White : new Color(0.7f, 0.7f, 0.7f, 1);
        // Enabled exactly when the rules take a change, and looking it.
        LureButton.Interactable = details.CanChangeLure;
        LureText.Color = details.CanChangeLure ? Color.White : new Color(0.7f, 0.7f, 0.7f, 1);
        ToastPanel.SetActive(now < _toastUntil);
        // The news goes with its time, or at the first cast.
        if (NewsPanel.ActiveSelf && (now >= _newsUntil || view.State is not ("idle" or "charging"))) NewsPanel.SetActive(false);
        // A new species or a record: the card glows gold.
        if (landed) CardPanel.Color = view.CardText.Contains("新鱼种", StringComparison.Ordinal) || view.CardText.Contains("新纪录", StringComparison.Ordinal)
            ? new Color(0.32f, 0.22f, 0.03f, 0.9f) : Panel;
    }

    public void ShowNews(string text, double now)
    {
        NewsText.Value = text;
        NewsPanel.SetActive(true);
        _newsUntil = now + NewsSeconds;
    }

    /// <summary>Puts up the "shared" toast for <see cref="ToastSeconds"/>.</summary>
    public void ShowToast(double now)
    {
        _toastUntil = now + ToastSeconds;
        ToastPanel.SetActive(true);
    }

    /// <summary>Whether a screen point lies on a control of the HUD, where a press is not a cast.</summary>
    public bool OnControl(Vector2 point) => Controls.Any(b => b.SceneObject.ActiveInHierarchy && b.Contains(point));

    /// <summary>The buttons over the game where a press is not a cast: the HUD's own and those other screens add.</summary>
    public List<Button> Controls { get; } = [];

    /// <summary>Turns the HUD's buttons off while another screen (the menu, the album) is over them.</summary>
    public void EnableControls(bool enabled)
    {
        AlbumButton.Interactable = MenuButton.Interactable = enabled;
        if (!enabled) LureButton.Interactable = SpotButton.Interactable = false;
    }

    static Button CornerButton(SceneObject parent, string name, Vector2 min, Vector2 max, string label)
    {
        var o = new SceneObject(name, rectTransform: true);
        o.Transform.SetParent(parent.Transform);
        Anchor(o, min, max);
        var button = o.AddComponent<Button>();
        button.Color = new Color(0.12f, 0.3f, 0.45f, 0.85f);
        Label(o, name + "Text", Vector2.Zero, Vector2.One, 22, TextAlignment.Center).Value = label;
        return button;
    }

    static void Anchor(SceneObject o, Vector2 min, Vector2 max)
    {
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = min;
        rect.AnchorMax = max;
    }

    static Text Label(SceneObject parent, string name, Vector2 min, Vector2 max, float size, TextAlignment alignment)
    {
        var o = new SceneObject(name, rectTransform: true);
        o.Transform.SetParent(parent.Transform);
        Anchor(o, min, max);
        var text = o.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = alignment;
        text.Outline = TextOutline;
        return text;
    }

    static ProgressBar Bar(SceneObject parent, string name, Vector2 min, Vector2 max, Color colour)
    {
        var o = new SceneObject(name, rectTransform: true);
        o.Transform.SetParent(parent.Transform);
        Anchor(o, min, max);
        var bar = o.AddComponent<ProgressBar>();
        bar.Color = colour;
        o.SetActive(false);
        return bar;
    }
}
