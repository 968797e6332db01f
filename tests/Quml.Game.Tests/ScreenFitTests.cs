using Quml.Engine;
using Quml.Shell.Tests.Game;

namespace Quml.Shell.Tests.UI;

/// <summary>
/// Every screen of the app as a player meets it (the launcher's screen, its error display, the update panel with a
/// long error, the game's HUD while casting and reeling, the catch card), drawn headless at the window sizes the app
/// supports, landscape and portrait: each text is drawn whole, inside its box and the screen, larger on a larger screen.
/// </summary>
[Collection("engine")]
public sealed class ScreenFitTests : GamePlayTest
{
    /// <summary>Screen sizes, with the chains along which every text must grow.</summary>
    static readonly (int Width, int Height)[] Sizes = [(800, 450), (1280, 720), (1920, 1080), (450, 800), (1080, 1920)];

    static readonly int[][] Growing = [[0, 1, 2], [3, 4]];

    // A launcher error without a technical cause after a colon, so the player reads all of it.
    const string LongError = "资源下载失败，服务器暂时不可用，请检查网络连接是否正常，或者稍后再试一次；如果问题一直存在，请联系客服并说明出现问题的时间";

    [Fact]
    public void TheLaunchScreensFitEveryWindow()
    {
        var launcher = Launch();
        RunFrames(2, 0.02);
        CheckAtEverySize("start screen", minimumTexts: 2);

        launcher.launchScreen!.ShowError(LongError);
        CheckAtEverySize("built-in error screen", minimumTexts: 3);
        launcher.launchScreen.HideError();

        RunUntil(() => Engine.Lifecycle.Find("LoadingPanel") is not null, "the update panel");
        RunFrames(2, 0.02);
        CheckAtEverySize("update panel", minimumTexts: 2);
        UpdateEvent.TriggerErrorState(LongError);
        CheckAtEverySize("update panel with a long error", minimumTexts: 3, mustShow: LongError);
    }

    [Fact]
    public void TheGameScreensFitEveryWindow()
    {
        EnterGame(seed: 7);
        CheckAtEverySize("game HUD", minimumTexts: 4);

        Play(0.5, true);
        Assert.Equal("charging", State);
        CheckAtEverySize("game HUD while casting", minimumTexts: 5, held: true);
        Frame(false);
        PlayUntil(false, 10, "waiting", "ashore");

        Strike();
        Assert.Equal("fighting", State);
        CheckAtEverySize("game HUD while reeling", minimumTexts: 5);
        Reel(0.35f, 0.8f);
        Assert.Equal("landed", State);
        CheckAtEverySize("catch card", minimumTexts: 5, mustShow: HudText("CardText").Value);
    }

    /// <summary>
    /// Draws the present state once at every size (frames of a millisecond, so the state stays) and checks each
    /// drawn line against the text it belongs to; then the sizes along each chain.
    /// </summary>
    void CheckAtEverySize(string stage, int minimumTexts, string? mustShow = null, bool held = false)
    {
        var (width0, height0) = (Screen.ScreenWidth, Screen.ScreenHeight);
        var drawnSizes = new Dictionary<Text, float[]>();
        for (var s = 0; s < Sizes.Length; s++)
        {
            var (w, h) = Sizes[s];
            var where = $"{stage} at {w}x{h}";
            Screen.ScreenWidth = w;
            Screen.ScreenHeight = h;
            Screen.SetPointer(Aim, held);
            RunFrames(1, 0.001);
            var texts = ShownTexts();
            var lines = Screen.Graphics.LastFrame.Where(c => c.Kind == GraphicsCommandKind.Text).ToList();
            Assert.True(texts.Count >= minimumTexts, $"{where}: {texts.Count} texts shown");
            var owned = texts.ToDictionary(t => t, _ => new List<GraphicsCommand>());
            foreach (var line in lines)
            {
                var right = line.Origin.X + Screen.Graphics.MeasureText(line.Text!, line.Size);
                var top = line.Origin.Y + line.Size;
                const float slack = 0.01f;
                Assert.True(line.Origin.X >= -slack && right <= w + slack && line.Origin.Y >= -slack && top <= h + slack,
                    $"{where}: '{line.Text}' at ({line.Origin.X:0.#}, {line.Origin.Y:0.#})-({right:0.#}, {top:0.#}) runs off the screen");
                // Its text is the first one that goes on with this line where the lines drawn so far leave off (two
                // texts may read the same, as the launcher's title under the panel's).
                var owner = texts.FirstOrDefault(t => Flat(t.Value).StartsWith(string.Concat(owned[t].Select(d => Flat(d.Text!))) + Flat(line.Text!), StringComparison.Ordinal)
                    && Inside(t, line.Origin.X, line.Origin.Y, right, top, w, h));
                Assert.True(owner is not null, $"{where}: '{line.Text}' at ({line.Origin.X:0.#}, {line.Origin.Y:0.#})-({right:0.#}, {top:0.#}) lies outside the box of its text");
                owned[owner].Add(line);
            }
            foreach (var (text, drawn) in owned)
            {
                // Whole: the lines hold every character of the text, none cut off with an ellipsis.
                Assert.True(Flat(text.Value) == string.Concat(drawn.Select(d => Flat(d.Text!))), $"{where}: '{text.Value}' was drawn as '{string.Join("|", drawn.Select(d => d.Text))}'");
                if (!drawnSizes.TryGetValue(text, out var sizes)) drawnSizes[text] = sizes = new float[Sizes.Length];
                sizes[s] = drawn.Max(d => d.Size);
            }
            if (mustShow is not null) Assert.Contains(owned.Keys, t => t.Value == mustShow);
        }
        foreach (var (text, sizes) in drawnSizes)
        {
            foreach (var chain in Growing)
            {
                for (var i = 1; i < chain.Length; i++)
                {
                    var (smaller, larger) = (chain[i - 1], chain[i]);
                    Assert.True(sizes[larger] > sizes[smaller], $"{stage}: '{text.Value}' is drawn at {sizes[smaller]:0.#} px on {Sizes[smaller]} and {sizes[larger]:0.#} px on {Sizes[larger]}");
                }
            }
        }
        Screen.ScreenWidth = width0;
        Screen.ScreenHeight = height0;
    }

    /// <summary>The texts a frame draws: not empty, active, under an enabled canvas.</summary>
    List<Text> ShownTexts() => Engine.Lifecycle.ComponentsOf<Text>()
        .Where(t => t.IsActiveAndEnabled && t.SceneObject.ActiveInHierarchy && !string.IsNullOrEmpty(t.Value) && UnderCanvas(t.Transform))
        .ToList();

    static bool UnderCanvas(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas) return canvas.IsActiveAndEnabled;
        }
        return false;
    }

    static bool Inside(Text text, float left, float bottom, float right, float top, int w, int h)
    {
        const float slack = 0.01f;
        var (x, y, width, height) = ((RectTransform)text.Transform).ScreenRect(w, h);
        return left >= x - slack && right <= x + width + slack && bottom >= y - slack && top <= y + height + slack;
    }

    static string Flat(string s) => string.Concat(s.Where(c => !char.IsWhiteSpace(c)));
}
