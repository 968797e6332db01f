using Quml.Engine;
using Quml.Packages;

namespace Quml.Samples;

/// <summary>
/// The update panel: its layout as the content ships it (the template Assets/Resources/loading/LoadingPanel of the
/// authoring folder) on a canvas scaled with the screen, driven as its code drives it during an update: the status
/// line and the progress bar through a download, then an error with the retry button. The panel's own component
/// comes with the download and is left out; here the sample plays its part.
/// </summary>
public sealed class UpdatePanel : Sample
{
    public override string Name => "update-panel";

    public override string Summary => "the update panel's layout through a download and an error with its retry button";

    public override int Frames => 45;

    const double TotalMiB = 8.0;
    Text? _status;
    ProgressBar? _bar;
    SceneObject? _retry;

    public override void Build(GameEngine engine)
    {
        var screen = new SceneObject("Screen", rectTransform: true);
        ((RectTransform)screen.Transform).Fill();
        screen.AddComponent<Canvas>().ScaleWithScreen();
        var path = Path.Combine(EditorSimulateModeHelper.FindAuthoringFolder(), "Assets/Resources/loading/LoadingPanel.template.json");
        var layout = ObjectTemplate.FromJson(File.ReadAllBytes(path));
        layout.Components.RemoveAll(c => !c.Type.StartsWith("Quml.Engine.", StringComparison.Ordinal));
        var panel = layout.Instantiate(screen.Transform);
        panel.GetComponent<Image>()!.Color = new Color(0.04f, 0.11f, 0.2f, 1);
        _status = panel.Transform.Find("Status")!.SceneObject.GetComponent<Text>();
        _bar = panel.Transform.Find("ProgressBar")!.SceneObject.GetComponent<ProgressBar>();
        _retry = panel.Transform.Find("Retry")!.SceneObject;
        _retry.GetComponent<Button>()!.Color = new Color(0.95f, 0.6f, 0.15f, 1);
        _retry.SetActive(false);
    }

    /// <summary>Two seconds of download, then the connection drops: the error with its retry, and after it the download again.</summary>
    public override void BeforeFrame(GameEngine engine, int frame)
    {
        if (_status is null || _bar is null || _retry is null) return;
        var t = frame % 240 / 60.0;
        if (t < 2)
        {
            var done = TotalMiB * t / 2 * 0.8;
            _status.Value = $"正在下载资源 {done:0.0} MB / {TotalMiB:0.0} MB";
            _bar.Value = (float)(done / TotalMiB);
            _retry.SetActive(false);
        }
        else
        {
            _status.Value = "资源下载失败，请点击重试";
            _retry.SetActive(true);
        }
    }
}
