using System.Numerics;
using Quml.Engine;

namespace Quml.Game;

/// <summary>
/// The album: every species of the fish table in a card, a silhouette for those not caught yet and the fish in its
/// rarity's colour for those caught, with the record weight and the catches, and for every species where it lives,
/// how far out and which lures it takes; over them the totals (species, catches, score) kept over every session.
/// Opened by the HUD's button, closed by its own or by Escape; the game pauses while it is open.
/// </summary>
public sealed class AlbumScreen : ScriptComponent
{
    SceneObject? _root;
    SceneObject? _cards;
    Text? _totals;
    Texture2D? _silhouette;

    public FishingGame? Game { get; set; }

    public bool IsOpen => _root is not null && _root.ActiveSelf;

    /// <summary>The cards' texts as shown, one a species, in the table's order.</summary>
    public List<string> CardTexts { get; } = [];

    public Text? Totals => _totals;

    public static AlbumScreen Attach(FishingGame game)
    {
        var album = game.SceneObject.AddComponent<AlbumScreen>();
        album.Game = game;
        return album;
    }

    protected override void OnStart()
    {
        _root = UiKit.Screen("Album", 15);
        UiKit.Panel(_root, "AlbumPanel", new(0.03f, 0.04f), new(0.97f, 0.96f));
        UiKit.Label(_root, "AlbumTitle", new(0.05f, 0.86f), new(0.95f, 0.94f), 40, "图鉴");
        _totals = UiKit.Label(_root, "AlbumTotals", new(0.05f, 0.8f), new(0.95f, 0.86f), 24);
        _cards = UiKit.Rect(_root, "Cards", new(0.05f, 0.15f), new(0.95f, 0.79f));
        UiKit.Button(_root, "AlbumClose", new(0.4f, 0.05f), new(0.6f, 0.12f), "关闭", Close);
        _silhouette = FishShape();
        _root.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (IsOpen && GameEngine.Current.Input.UseKeyDown(KeyCode.Escape)) Close();
    }

    public void Open()
    {
        if (_root is null || Game is not { Ready: true } game || IsOpen) return;
        _root.SetActive(true);
        game.Paused = true;
        game.Hud?.EnableControls(false);
        Fill(game);
    }

    public void Close()
    {
        if (_root is null || !IsOpen) return;
        _root.SetActive(false);
        if (Game is not null)
        {
            Game.Paused = false;
            Game.Hud?.EnableControls(true);
        }
    }

    void Fill(FishingGame game)
    {
        foreach (var child in _cards!.Transform.Children.ToArray()) GameEngine.DestroyImmediate(child.SceneObject);
        CardTexts.Clear();
        var rows = game.Album();
        var caught = rows.Count(r => r.Caught);
        var details = game.Details;
        _totals!.Value = $"已收集 {caught}/{rows.Count} 种 · 共钓获 {details?.TotalCatches ?? 0} 条 · 总分 {details?.TotalScore ?? 0}";
        var engine = GameEngine.Current;
        var portrait = engine.ScreenHeight > engine.ScreenWidth;
        var columns = portrait ? 2 : 3;
        var lines = (rows.Count + columns - 1) / columns;
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            var (col, line) = (i % columns, i / columns);
            var min = new Vector2(col / (float)columns + 0.01f, 1 - (line + 1) / (float)lines + 0.01f);
            var max = new Vector2((col + 1) / (float)columns - 0.01f, 1 - line / (float)lines - 0.01f);
            var card = UiKit.Panel(_cards, "Card_" + r.Id, min, max, new Color(0.08f, 0.16f, 0.24f, 0.9f)).SceneObject;
            var fish = UiKit.Panel(card, "Silhouette", new(0.3f, 0.6f), new(0.7f, 0.95f), r.Caught ? RarityColour(r.Rarity) : new Color(0.02f, 0.03f, 0.05f, 1));
            fish.Texture = _silhouette;
            // Where and with what each bites is shown for every species, caught or not: it is what the player hunts with.
            var where = $"{string.Join("、", r.Habitats)} · {r.Near}–{r.Far} 米\n鱼饵：{string.Join("、", r.Lures)}";
            var text = r.Caught
                ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{r.Name} · {r.Rarity}\n纪录 {r.Record:0.00} 公斤 · 钓获 {r.Catches} 条\n{where}")
                : $"？？？ · {r.Rarity}\n尚未钓获\n{where}";
            var label = UiKit.Label(card, "CardText", new(0.04f, 0.02f), new(0.96f, 0.6f), 20, text);
            label.Wrap = true;
            CardTexts.Add(text);
        }
    }

    static Color RarityColour(string rarityName) => rarityName switch
    {
        "传说" => new Color(1f, 0.78f, 0.3f, 1),
        "稀有" => new Color(0.5f, 0.75f, 1f, 1),
        "少见" => new Color(0.55f, 0.9f, 0.55f, 1),
        _ => new Color(0.85f, 0.88f, 0.9f, 1),
    };

    /// <summary>A fish's outline in white on clear: an oval body and a forked tail, tinted by the card's colour.</summary>
    static Texture2D FishShape()
    {
        const int w = 128, h = 64;
        var pixels = new Color32[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h - 0.5f;
                var body = MathF.Pow((u - 0.45f) / 0.36f, 2) + MathF.Pow(v / 0.3f, 2) < 1;
                // The tail: a wedge behind the body that opens towards the edge, with a notch in the middle.
                var tail = u > 0.76f && u < 0.97f && MathF.Abs(v) < (u - 0.74f) * 1.6f && MathF.Abs(v) > (u - 0.9f) * 2.2f;
                var eye = MathF.Pow((u - 0.2f) / 0.03f, 2) + MathF.Pow((v - 0.06f) / 0.06f, 2) < 1;
                pixels[y * w + x] = (body || tail) && !eye ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 0);
            }
        }
        var texture = new Texture2D(w, h, TextureFormat.Rgba32, false, "FishSilhouette");
        texture.SetPixels32(pixels);
        texture.Apply(false);
        return texture;
    }
}
