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

    double _toastUntil = double.NegativeInfinity;

    GameHud(SceneObject root)
    {
        Root = root;
        Score = Label(root, "Score", new(0.02f, 0.9f), new(0.4f, 0.98f), 30, TextAlignment.Left);
        Collection = Label(root, "Collection", new(0.02f, 0.84f), new(0.4f, 0.9f), 22, TextAlignment.Left);
        Message = Label(root, "Message", new(0.2f, 0.8f), new(0.8f, 0.88f), 30, TextAlignment.Center);

        PowerBar = Bar(root, "Power", new(0.3f, 0.1f), new(0.7f, 0.135f), new Color(0.95f, 0.75f, 0.2f, 1));
        PowerLabel = Label(PowerBar.SceneObject, "PowerLabel", new(0, 1), new(1, 2.2f), 22, TextAlignment.Center);
        PowerLabel.Value = "力度";

        TensionBar = Bar(root, "Tension", new(0.3f, 0.1f), new(0.7f, 0.135f), new Color(0.3f, 0.85f, 0.4f, 1));
        TensionLabel = Label(TensionBar.SceneObject, "TensionLabel", new(0, 1), new(1, 2.2f), 22, TextAlignment.Center);

        var card = new SceneObject("CatchCard", rectTransform: true);
        card.Transform.SetParent(root.Transform);
        Anchor(card, new(0.32f, 0.45f), new(0.68f, 0.76f));
        card.AddComponent<Image>().Color = Panel;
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

    public ProgressBar PowerBar { get; }

    public Text PowerLabel { get; }

    public ProgressBar TensionBar { get; }

    public Text TensionLabel { get; }

    public SceneObject Card { get; }

    public Text CardText { get; }

    public Button LureButton { get; }

    public Text LureText { get; }

    public Text Toast { get; }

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
    public void Show(RulesView view, string lureName, double now)
    {
        Score.Value = $"得分 {view.Score}";
        Collection.Value = $"图鉴 {view.Collected}/{view.SpeciesCount} · 本次钓获 {view.Catches}";
        Message.Value = view.Message;

        var charging = view.State == "charging";
        PowerBar.SceneObject.SetActive(charging);
        PowerBar.Value = view.Power;

        var fighting = view.State is "fighting" or "broken";
        TensionBar.SceneObject.SetActive(fighting);
        TensionBar.Value = view.Tension;
        // Green while the line is safe, yellow near the top and near slack, red when it is about to break.
        TensionBar.Color = view.Tension > 0.85f ? new Color(0.9f, 0.2f, 0.15f, 1)
            : view.Tension > 0.7f || view.Tension < 0.15f ? new Color(0.95f, 0.8f, 0.2f, 1)
            : new Color(0.3f, 0.85f, 0.4f, 1);
        TensionLabel.Value = $"张力 {view.Tension * 100:0}% · {MathF.Max(0, view.Distance):0.0} 米";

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

        LureText.Value = $"鱼饵：{lureName}";
        LureButton.Interactable = view.State is "idle" or "escaped" or "broken" or "ashore";
        ToastPanel.SetActive(now < _toastUntil);
    }

    /// <summary>Puts up the "shared" toast for <see cref="ToastSeconds"/>.</summary>
    public void ShowToast(double now)
    {
        _toastUntil = now + ToastSeconds;
        ToastPanel.SetActive(true);
    }

    /// <summary>Whether a screen point lies on a control of the HUD, where a press is not a cast.</summary>
    public bool OnControl(Vector2 point) => LureButton.SceneObject.ActiveSelf && LureButton.Contains(point);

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
