using System.Numerics;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Shell.Tests;

/// <summary>The error display and the panel it makes sure of, after a pass that ended without a version.</summary>
public sealed class PanelTests() : LauncherTest(LauncherSetup.App)
{
    // A reply without a version ends the pass before any package exists, so the first display goes offline.
    protected override string ConfigAnswer => """{ "cdnUrl": "{base}cdn/" }""";

    const double Step = 0.02;

    [Theory]
    [InlineData("a screen-UI template")]
    [InlineData("a template without a screen rectangle")]
    public void ErrorDisplaysShareOnePanelAndOnlyASuccessfulUpdateLoadsTheGame(string template)
    {
        var content = template == "a screen-UI template" ? Content : PackedContent.Pack("plain-panel", folder => File.WriteAllText(
            Path.Combine(folder, "Assets/Resources/loading/LoadingPanel.template.json"),
            """{ "name": "LoadingPanel", "position": [5, 6, 7], "scale": [2, 2, 2], "components": [ { "type": "Quml.StartPanel.UpdatePanel" } ] }"""));
        content.InstallBuiltIn(Streaming);
        var launcher = Launch();
        RunUntilLogged("获取版本信息文件失败");

        // The pass that got no version shows that itself, on the first error display.
        RunUntil(() => Raised.Count == 1, "the first error", Step);
        Assert.Equal("error:获取版本信息文件失败", Raised[0].Event);
        Assert.InRange(Raised[0].Real - LoggedAt("展示更新界面"), 0.1 - 1e-6, 0.1 + Step + 1e-6);
        AssertInOrder(["获取版本信息文件失败", "ShowErrorInfo:获取版本信息文件失败", "进入离线资源模式", "启动首包代码加载完毕", "展示更新界面"], LoggedTexts);
        Assert.Equal(PlayMode.Offline, AssetSystem.TryGetPackage("HotUpdate")!.Mode);

        var panel = Field<SceneObject>(launcher, "m_showPanel");
        var handle = Field<AssetHandle>(launcher, "m_resHandle");
        Assert.Same(Engine.Lifecycle.Find("panelParent")!.Transform, panel.Transform.Parent);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal(template == "a screen-UI template", panel.Transform is RectTransform { OffsetMin.X: 0, OffsetMin.Y: 0, OffsetMax.X: 0, OffsetMax.Y: 0 });
        Assert.Equal("获取版本信息文件失败", Property(PanelComponent(panel), "StatusText"));

        // The second display finds the panel: no new template load, no second panel, the new message 0.1 s later.
        var began = Engine.Clock.RealTime;
        Start(launcher, "ShowErrorInfo", "第二条");
        RunUntil(() => Raised.Count == 2, "the second error", Step);
        Assert.Equal("error:第二条", Raised[1].Event);
        Assert.InRange(Raised[1].Real - began, 0.1 - 1e-6, 0.1 + 2 * Step + 1e-6);
        Assert.Same(panel, Field<SceneObject>(launcher, "m_showPanel"));
        Assert.Same(handle, Field<AssetHandle>(launcher, "m_resHandle"));
        Assert.Single(Engine.Lifecycle.FindAll("LoadingPanel"));
        Assert.Equal(1, LoggedTexts.Count(t => t == "展示更新界面"));
        Assert.Equal("第二条", Property(PanelComponent(panel), "StatusText"));

        // A failed update changes nothing; a successful one starts the game code load at once.
        UpdateEvent.TriggerUpdateRet(false);
        RunFrames(10, Step);
        Assert.DoesNotContain("资源更新完毕，加载热更新c#资源", LoggedTexts);
        Assert.False(InGameScene);
        UpdateEvent.TriggerUpdateRet(true);
        Assert.Equal(["资源更新完毕，加载热更新c#资源", "正在加载游戏代码", "c#资源加载完毕"], LoggedTexts.TakeLast(3));
        // The built-in files hold the whole package here, so the offline package carries the launch to the game.
        RunUntil(() => InGameScene, "the game scene", Step);
        RunFrames(1, Step);
        Assert.True(panel.IsDestroyed);
    }
}
