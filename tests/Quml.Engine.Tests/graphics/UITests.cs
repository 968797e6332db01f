/*
 * Checks the screen UI on the headless backend: clicks on buttons, progress bars, draw order,
 * canvas scaling, and how text is wrapped, shrunk and cut. Element and NewCanvas build the
 * widgets, and Pointer or Backend.Click feeds input that takes effect when the next frame runs.
 * Layout results are read from ScreenRect or from the text commands of the last frame, with Y
 * growing upwards from the bottom of the screen. The text tests share Measure, whose widths must
 * agree with the headless device for their bounds to hold.
 */
using System.Numerics;
using Quml.Engine;

namespace Quml.Engine.Tests;

[Collection("engine")]
public sealed class UITests : EngineTest
{
    HeadlessBackend Backend => (HeadlessBackend)Engine.Backend;

    /// <summary>
    /// Places a widget by its lower left and upper right corners, counted from the parent's lower
    /// left corner. A widget inside a panel is therefore positioned relative to that panel, not to
    /// the screen.
    /// </summary>
    static T Element<T>(Transform parent, string name, Vector2 min, Vector2 max) where T : Component, new()
    {
        var obj = new SceneObject(name, rectTransform: true);
        obj.Transform.SetParent(parent);
        var rect = (RectTransform)obj.Transform;
        // With both anchors on the same point the size comes from the offsets alone and doesn't
        // follow the parent's size.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.OffsetMin = min;
        rect.OffsetMax = max;
        return obj.AddComponent<T>();
    }

    static Transform NewCanvas()
    {
        var root = new SceneObject("Canvas", rectTransform: true);
        ((RectTransform)root.Transform).Fill();
        root.AddComponent<Canvas>();
        return root.Transform;
    }

    /// <summary>
    /// Runs one frame per pointer state, so a press or release is seen as the change from one call
    /// to the next.
    /// </summary>
    void Pointer(float x, float y, bool held)
    {
        Backend.SetPointer(new Vector2(x, y), held);
        RunFrames(1);
    }

    [Theory]
    [InlineData(150, 150, 160, 160, 1)] // down and up inside
    [InlineData(150, 150, 400, 400, 0)] // dragged out before the release
    [InlineData(400, 400, 150, 150, 0)] // pressed outside
    public void A_button_clicks_when_pressed_and_released_inside(float downX, float downY, float upX, float upY, int clicks)
    {
        var button = Element<Button>(NewCanvas(), "Button", new Vector2(100, 100), new Vector2(200, 200));
        var count = 0;
        button.Clicked += () => count++;

        // A frame with the pointer up comes first, so that the next call is a fresh press at the
        // start point.
        Pointer(downX, downY, held: false);
        Pointer(downX, downY, held: true);
        // The button becomes pressed if the press itself lands inside it; a press outside leaves
        // it untouched.
        Assert.Equal(button.Contains(new Vector2(downX, downY)), button.IsPressed);
        // The pointer moves while still held, so the release happens at the end point and not at
        // the start. In the third case it is let go inside, but the press began outside and
        // nothing is clicked.
        Pointer(upX, upY, held: true);
        Pointer(upX, upY, held: false);

        Assert.Equal(clicks, count);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void AButtonThatIsNotInteractableNeverClicks()
    {
        var button = Element<Button>(NewCanvas(), "Button", new Vector2(0, 0), new Vector2(50, 50));
        button.Interactable = false;
        var count = 0;
        button.Clicked += () => count++;

        Pointer(10, 10, held: true);
        Pointer(10, 10, held: false);

        Assert.Equal(0, count);
    }

    /// <summary>
    /// Values are limited to 0 to 1, and NaN counts as 0 so that it can't reach the fill width.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void AProgressBarFillsItsShareFromTheLeft(float value, float expected)
    {
        var bar = Element<ProgressBar>(NewCanvas(), "Bar", new Vector2(10, 20), new Vector2(210, 40));
        bar.Value = value;

        Assert.Equal(expected, bar.Value);
        // The fill keeps the bar's left edge, bottom and height, and just the width changes: 0.25
        // of 200 is 50.
        Assert.Equal((10f, 20f, 200 * expected, 20f), bar.FillRect(bar.ScreenRect));
    }

    [Fact]
    public void ScreenUIIsDrawnAfterTheCamerasParentsBeforeChildrenAndOnlyWhereActive()
    {
        new SceneObject("Camera").AddComponent<Camera>();
        var canvas = NewCanvas();
        var panel = Element<Image>(canvas, "Panel", new Vector2(0, 0), new Vector2(300, 100));
        var label = Element<Text>(panel.Transform, "Label", new Vector2(0, 0), new Vector2(300, 100));
        label.Value = "更新 Update";
        var hidden = Element<Text>(canvas, "Hidden", new Vector2(0, 0), new Vector2(10, 10));
        hidden.Value = "never";
        // Deactivating the object must keep its text out of the frame, even though its canvas is
        // still drawn.
        hidden.SceneObject.SetActive(false);

        RunFrames(1);

        var frame = ((MemoryGraphicsDevice)GraphicsDevice.Current).LastFrame;
        // One clear from the camera, one quad from the panel's image, then the label's text on top
        // of it.
        Assert.Equal([GraphicsCommandKind.Clear, GraphicsCommandKind.Quad, GraphicsCommandKind.Text], frame.Select(c => c.Kind));
        Assert.Equal("更新 Update", frame[2].Text);

        // Switching off the canvas component alone silences the panel and label below it; the
        // camera still clears.
        canvas.SceneObject.GetComponent<Canvas>()!.Enabled = false;
        RunFrames(1);
        Assert.Equal([GraphicsCommandKind.Clear], ((MemoryGraphicsDevice)GraphicsDevice.Current).LastFrame.Select(c => c.Kind));
    }

    // The headless device's widths: a Latin letter is 0.55 of the size, a Chinese character 1.
    static float Measure(string text, float size) => text.Sum(c => c < 0x2E80 ? 0.55f : 1f) * size;

    /// <summary>
    /// At size 20 a Chinese character is 20 wide and a Latin letter 11. A width of 200 so holds ten
    /// Chinese characters, or 18 letters of the long file name (198). The blank at a break is
    /// dropped, and the word too long for a line starts on a new one before it is split.
    /// </summary>
    [Theory]
    [InlineData("资源下载失败，请检查网络后重试", 200, "资源下载失败，请检查|网络后重试")]
    [InlineData("网络较慢，下载仍在继续", 100, "网络较慢，|下载仍在继|续")]
    [InlineData("a quick brown fox jumps", 100, "a quick|brown fox|jumps")]
    [InlineData("下载 assets_levels_0123456789abcdef.bundle 失败", 200, "下载|assets_levels_0123|456789abcdef.bundl|e 失败")]
    [InlineData("第一行\n第二行", 400, "第一行|第二行")]
    [InlineData("", 100, "")]
    public void WrappedTextBreaksBetweenChineseCharactersAtBlanksAndInsideOverlongWords(string text, float width, string expected)
    {
        var lines = Text.WrapLines(text.Replace("\\n", "\n", StringComparison.Ordinal), width, 20, Measure);

        // The bar marks the expected breaks. An empty text still gives one empty line.
        Assert.Equal(expected.Split('|'), lines);
        // Two kinds of line may be too wide: a single character, which can't be split further, and
        // a line whose closing punctuation hangs over the edge.
        Assert.All(lines, l => Assert.True(Measure(l, 20) <= width || l.Length == 1 || "，。".Contains(l[^1], StringComparison.Ordinal), $"'{l}' is wider than {width}"));
    }

    [Fact]
    public void ClosingPunctuationNeverStartsALine()
    {
        // Five characters fill the width of 100 exactly. The comma would be sixth, but it stays on
        // the first line, making it 120 wide, rather than open the second.
        var lines = Text.WrapLines("一二三四五，六七", 100, 20, Measure);
        Assert.Equal(["一二三四五，", "六七"], lines);
    }

    [Fact]
    public void AWrappedTextTooTallForItsBoxShrinksAndThenEndsWithAnEllipsis()
    {
        // Two lines of 20 * 1.25 = 25 take 50 of the 60 available, so the size stays at 20.
        var (two, size) = Text.Layout("一二三四五六七八九十", 100, 60, 20, 1.25f, Measure);
        Assert.Equal(["一二三四五", "六七八九十"], two);
        Assert.Equal(20, size);

        // Fifteen characters need three lines at size 20, too tall for 50, so the letters shrink.
        // The joined lines must still hold the whole text: nothing is cut while shrinking is
        // enough.
        var (shrunk, smaller) = Text.Layout("一二三四五六七八九十一二三四五", 100, 50, 20, 1.25f, Measure);
        Assert.InRange(smaller, 20 * Text.MinimumShrink, 19.99f);
        Assert.Equal("一二三四五六七八九十一二三四五", string.Concat(shrunk));

        // 200 characters don't fit even at the smallest size, so the size stops at its lower limit
        // and the rest of the text is cut.
        var (cut, least) = Text.Layout(new string('字', 200), 100, 40, 20, 1.25f, Measure);
        Assert.Equal(20 * Text.MinimumShrink, least, 3);
        Assert.EndsWith("…", cut[^1], StringComparison.Ordinal);
        // The height check leaves room for one letter size beyond the box's 40.
        Assert.True(cut.Count * least * 1.25f <= 40 + least);
    }

    [Theory]
    [InlineData(800, 450)]
    [InlineData(1920, 1080)]
    public void AWrappedTextStaysInsideItsBoxAndTheScreen(int width, int height)
    {
        Backend.ScreenWidth = width;
        Backend.ScreenHeight = height;
        // A box that reaches past both edges of the screen, as a panel laid out for another screen size might.
        var label = Element<Text>(NewCanvas(), "Error", new Vector2(-200, 0), new Vector2(width + 200, height / 3f));
        label.Wrap = true;
        // The letter size is a share of the screen's height: 0.04 of 450 is 18, and of 1080 it is
        // 43.2.
        label.ScreenShare = 0.04f;
        label.Value = "资源下载失败：服务器暂时不可用（503），文件 assets_levels_0f3a9c2b7d6e41a8b5c0d9e8f7a6b5c4.bundle，地址 http://127.0.0.1:5080/cdn/android/1.0.0/ 请稍后重试";

        RunFrames(1);

        var lines = ((MemoryGraphicsDevice)GraphicsDevice.Current).LastFrame.Where(c => c.Kind == GraphicsCommandKind.Text).ToArray();
        Assert.True(lines.Length >= 2);
        // Blanks are removed on both sides because wrapping drops those at line breaks. What
        // remains must match in full, so a text cut with an ellipsis would fail here.
        Assert.Equal(label.Value.Replace(" ", "", StringComparison.Ordinal), string.Concat(lines.Select(l => l.Text)).Replace(" ", "", StringComparison.Ordinal));
        foreach (var line in lines)
        {
            Assert.InRange(line.Origin.X, 0, width);
            Assert.InRange(line.Origin.X + Measure(line.Text!, line.Size), 0, width + 0.01f);
            // The origin is the line's lower edge, so the letter size is taken off the upper bound
            // to keep the top of the letters inside the box.
            Assert.InRange(line.Origin.Y, 0, height / 3f - line.Size + 0.01f);
        }
        // Lines run from the top down, in letters that keep their share of the screen (unless shrunk to fit).
        Assert.True(lines.Zip(lines.Skip(1)).All(p => p.First.Origin.Y > p.Second.Origin.Y));
        Assert.All(lines, l => Assert.InRange(l.Size, 0.04f * height * Text.MinimumShrink - 0.01f, 0.04f * height + 0.01f));
    }

    /// <summary>
    /// The two ratios are blended as powers: width ratio^(1 - match) * height ratio^match. For 2560
    /// by 720 at 0.5 that is the square root of 2 * 1, or 1.41421. In portrait, 450 / 720 = 0.625
    /// decides.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(800, 450, 0.5f, 0.625f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(2560, 720, 0f, 2f)] // wider than the reference: the width alone
    [InlineData(2560, 720, 1f, 1f)] // the height alone
    [InlineData(2560, 720, 0.5f, 1.41421f)] // halfway, geometrically
    [InlineData(450, 800, 0f, 0.625f)] // portrait: the smaller side against the reference's smaller side, whatever the match
    [InlineData(1080, 1920, 1f, 1.5f)]
    [InlineData(0, 0, 0.5f, 1f)] // a window not there yet
    public void ACanvasWithAReferenceScalesWithTheScreen(int width, int height, float match, float expected)
    {
        var canvas = new SceneObject("Canvas", rectTransform: true).AddComponent<Canvas>().ScaleWithScreen(1280, 720, match);

        Assert.Equal(expected, canvas.ScaleFor(width, height), 4);
        // A canvas without a reference keeps a scale of 1 at all these sizes, including 0 by 0.
        Assert.Equal(1f, new SceneObject("Plain", rectTransform: true).AddComponent<Canvas>().ScaleFor(width, height));
    }

    [Theory]
    [InlineData(0f, 0f, 1f)] // no reference: pixels, as before
    [InlineData(1280f, 720f, 0.625f)]
    public void TheCanvasScaleMultipliesOffsetsAndFontSizesButNotAnchors(float referenceWidth, float referenceHeight, float scale)
    {
        Backend.ScreenWidth = 800;
        Backend.ScreenHeight = 450;
        var root = NewCanvas();
        // Against 1280 by 720, a screen of 800 by 450 gives 0.625 both ways, so the match value
        // makes no difference here. A reference of zero means no scaling.
        root.SceneObject.GetComponent<Canvas>()!.ReferenceResolution = new Vector2(referenceWidth, referenceHeight);
        var panel = new SceneObject("Panel", rectTransform: true);
        panel.Transform.SetParent(root);
        var rect = (RectTransform)panel.Transform;
        // The anchors stay at the middle of the screen, (400, 225), whatever the scale; the
        // offsets around that point are what gets multiplied.
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.OffsetMin = new Vector2(-200, -40);
        rect.OffsetMax = new Vector2(200, 40);
        var button = panel.AddComponent<Button>();
        var label = Element<Text>(panel.Transform, "Label", new Vector2(10, 10), new Vector2(390, 70));
        label.FontSize = 40;
        label.Value = "开始 Start";

        RunFrames(1);

        // At 0.625 this is 275, 200, 250 and 50: the offset of 200 shrinks to 125 and the one of
        // 40 to 25.
        Assert.Equal((400 - 200 * scale, 225 - 40 * scale, 400 * scale, 80 * scale), button.ScreenRect);
        // A press lands where the button is drawn.
        Assert.True(button.Contains(new Vector2(400 - 195 * scale, 225)));
        // One pixel left of the scaled edge must miss, so hit testing can't be using the unscaled
        // offsets.
        Assert.False(button.Contains(new Vector2(400 - 200 * scale - 1, 225)));
        var text = ((MemoryGraphicsDevice)GraphicsDevice.Current).LastFrame.Single(c => c.Kind == GraphicsCommandKind.Text);
        Assert.Equal(40 * scale, text.Size, 3);
        var (x, y, w, h) = label.ScreenRect;
        // The label sits 10 units inside the panel, so its offsets from the middle are -190 and
        // -30 before scaling, and its size is 380 by 60.
        Assert.Equal((400 - 190 * scale, 225 - 30 * scale, 380 * scale, 60 * scale), (x, y, w, h));
        Assert.InRange(text.Origin.X, x, x + w - Measure(text.Text!, text.Size) + 0.01f);
    }

    /// <summary>
    /// The second text is 10.95 letter sizes wide, 438 at size 40, and fits 300 at about 27. The
    /// third is still too wide at 24, so it is cut to 5.85 letter sizes with the ellipsis, about
    /// 140 of the 150 allowed, and the blank before the ellipsis is dropped.
    /// </summary>
    [Theory]
    [InlineData("得分 120", 300, 40, 40, "得分 120")] // fits as it is
    [InlineData("图鉴 3/8 · 本次钓获 2", 300, 40, 24, "图鉴 3/8 · 本次钓获 2")] // narrowed to the box
    [InlineData("张力 85% · 12.3 米 · 鱼正在挣扎，慢慢收线", 150, 40, 24, "张力 85% ·…")] // narrowed as far as it goes, then cut
    [InlineData("重试", 200, 20, 20, "重试")] // never taller than the box
    public void ASingleLineNarrowsToItsBoxAndThenEndsWithAnEllipsis(string text, float width, float height, float minimumSize, string expected)
    {
        var (line, size) = Text.FitLine(text, width, height, 40, Measure);

        Assert.Equal(expected, line);
        // The upper bound is the smaller of the wanted size and the box's height, which is what
        // holds the last text to 20.
        Assert.InRange(size, Math.Min(minimumSize, 40 * Text.MinimumShrink), Math.Min(40, height));
        Assert.True(Measure(line, size) <= width + 0.01f, $"'{line}' at {size} is wider than {width}");
    }

    [Fact]
    public void ACaptionWiderThanTheScreenIsDrawnInsideIt()
    {
        Backend.ScreenWidth = 450;
        Backend.ScreenHeight = 800;
        // The box is 650 wide and reaches 100 past both sides of the screen. The title takes about
        // 547 at size 48, so it fits the box but not the 450 of the screen, and fitting to the box
        // alone would not be enough.
        var label = Element<Text>(NewCanvas(), "Title", new Vector2(-100, 700), new Vector2(550, 760));
        label.FontSize = 48;
        label.Value = "Quml 钓鱼 · 湖边的清晨";

        RunFrames(1);

        var line = ((MemoryGraphicsDevice)GraphicsDevice.Current).LastFrame.Single(c => c.Kind == GraphicsCommandKind.Text);
        Assert.InRange(line.Origin.X, 0, 450);
        Assert.InRange(line.Origin.X + Measure(line.Text!, line.Size), 0, 450.01f);
        Assert.InRange(line.Origin.Y, 700, 760 - line.Size + 0.01f);
    }

    [Fact]
    public void APressAndReleaseBetweenTwoFramesReachesTheNextFrameAndClicks()
    {
        var button = Element<Button>(NewCanvas(), "Button", new Vector2(100, 100), new Vector2(200, 200));
        var clicks = 0;
        button.Clicked += () => clicks++;
        var input = Engine.Input;
        // The list is fetched before any frame runs and fills up as the probe is updated, one
        // entry per frame.
        var seen = new SceneObject("Probe").AddComponent<InputProbe>().Seen;

        // A quiet frame comes first, giving entry 0 as the state without input.
        RunFrames(1);
        // Press and release both happen before the next frame, so no frame ever sees the pointer
        // held.
        Backend.Click(new Vector2(150, 150));
        RunFrames(2);

        Assert.Equal((false, false, false, (TouchPhase?)null), seen[0]);
        // Both edges are reported in the same frame while held stays false, and the touch still
        // shows up as begun. Without this a quick tap would be lost.
        Assert.Equal((true, true, false, (TouchPhase?)TouchPhase.Began), seen[1]);
        // The edges last one frame: the following one is quiet again and its touch is gone.
        Assert.Equal((false, false, false, (TouchPhase?)null), seen[2]);
        Assert.False(input.GetMouseButtonDown(0));
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
    }
}

/// <summary>Writes down what each frame's input says, in the frame's every-frame calls.</summary>
public sealed class InputProbe : Component
{
    public List<(bool Pressed, bool Released, bool Held, TouchPhase? Touch)> Seen { get; } = [];

    protected internal override void OnUpdate()
    {
        var input = GameEngine.Current.Input;
        // The first touch alone is noted. With no touches the phase is null, which also avoids
        // indexing an empty list.
        Seen.Add((input.PrimaryPressedThisFrame, input.PrimaryReleasedThisFrame, input.PrimaryHeld, input.Touches.Count > 0 ? input.Touches[0].Phase : null));
    }
}
