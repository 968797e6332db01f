using Quml.Engine;

namespace Quml.Window.Tests;

using Color = Quml.Engine.Color;

[Collection("window")]
public sealed class PanelFitWindowTests : WindowTest
{
    const string LongError = "资源下载失败，服务器暂时不可用，请检查网络连接是否正常，或者稍后再试一次；如果问题一直存在，请联系客服并说明出现问题的时间";

    /// <summary>
    /// The update panel's layout, as the content ships it, in the smallest window the app supports with the real
    /// fonts: the long error wraps into lines, and every letter lies inside its box and the window.
    /// </summary>
    [WindowFact]
    public void TheUpdatePanelKeepsItsTextsInsideAn800By450Window() => InWindow(() =>
    {
        Open(800, 450);
        var screen = new SceneObject("Screen", rectTransform: true);
        ((RectTransform)screen.Transform).Fill();
        screen.AddComponent<Canvas>().ScaleWithScreen();
        var panel = PanelLayout().Instantiate(screen.Transform);
        // What the panel's own code does on creation: its colour, and here the error it shows with the retry button.
        panel.GetComponent<Image>()!.Color = new Color(0.04f, 0.11f, 0.2f, 1);
        var status = panel.Transform.Find("Status")!.SceneObject.GetComponent<Text>()!;
        status.Value = LongError;
        panel.Transform.Find("Retry")!.SceneObject.GetComponent<Button>()!.Color = new Color(0.95f, 0.6f, 0.15f, 1);
        var texts = Engine.Lifecycle.ComponentsOf<Text>().ToArray();

        Frames(2);
        var shot = Capture();
        shot.SavePng(Path.Combine(Dir, "panel-800x450.png"));
        var keep = Environment.GetEnvironmentVariable("QUML_TEST_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep)) shot.SavePng(Path.Combine(keep, "panel-800x450.png"));

        // Letters are the near-white pixels; the background, the empty bar and the orange button are not.
        var boxes = texts.Select(t => ((RectTransform)t.Transform).ScreenRect(800, 450)).ToArray();
        var inBox = new int[texts.Length];
        var rows = new HashSet<int>();
        var stray = new List<(int X, int Y)>();
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var p = shot[x, y];
                if (p.r < 170 || p.g < 170 || p.b < 170) continue;
                var i = Array.FindIndex(boxes, b => x >= b.X - 1 && x <= b.X + b.Width + 1 && y >= b.Y - 1 && y <= b.Y + b.Height + 1);
                if (i < 0) stray.Add((x, y));
                else
                {
                    inBox[i]++;
                    if (texts[i] == status) rows.Add(y);
                }
                Assert.True(x > 0 && x < shot.Width - 1, $"a letter touches the window's edge at ({x}, {y})");
            }
        }
        Assert.True(stray.Count == 0, $"{stray.Count} letter pixels outside every text box, the first at {stray.FirstOrDefault()}");
        for (var i = 0; i < texts.Length; i++) Assert.True(inBox[i] > 30, $"'{texts[i].Value}' left only {inBox[i]} pixels in its box {boxes[i]}");
        // The error is wrapped: the rows with letters span well over one line of its size.
        var size = status.FontSize * screen.GetComponent<Canvas>()!.ScaleFor(800, 450);
        Assert.True(rows.Max() - rows.Min() > 1.5f * size, $"the error's letters span rows {rows.Min()}–{rows.Max()} at {size} px a line");
    });

    /// <summary>The panel's template from the authoring folder, without the panel's code (which comes with the download).</summary>
    static ObjectTemplate PanelLayout()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quml.sln"))) dir = dir.Parent;
        var path = Path.Combine(dir!.FullName, "content", "assets", "Assets", "Resources", "loading", "LoadingPanel.template.json");
        var template = ObjectTemplate.FromJson(File.ReadAllBytes(path));
        template.Components.RemoveAll(c => !c.Type.StartsWith("Quml.Engine.", StringComparison.Ordinal));
        return template;
    }
}
