/*
 * Drives the launcher's editor-simulated start by hand and checks that it ends with a package of
 * version "Simulate" taken from the authoring folder. The StartUp component is switched off and
 * given its panelParent before InitEditorSimulateMode is run to its end. The log, the raised
 * events and the test server's requests are then examined.
 */
using Quml.DevServer;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Shell.Tests;

public sealed class SimulatedModeTests() : LauncherTest(LauncherSetup.App)
{
    [Fact]
    public void TheSimulatedPassReadsTheAuthoringFolderWithoutServerOrLaunchTelemetry()
    {
        // A launcher of its own, whose start operation does not run: the simulated pass is started by hand, as in the editor.
        AssetSystem.Initialize(new AssetSystemLogger());
        var parent = new SceneObject("panelParent", rectTransform: true);
        var launcher = new SceneObject("Launcher").AddComponent<StartUp>();
        launcher.Enabled = false;
        launcher.panelParent = parent;

        var pass = Start(launcher, "InitEditorSimulateMode");
        RunUntil(() => pass.IsDone, "the simulated pass");

        AssertInOrder(["资源包初始化成功！", "获取资源清单成功", "更新资源清单", "正在加载AOT dll补充元数据",
            "LoadMetadataForAOTAssembly:System.Text.Json. mode:SuperSet ret:OK", "启动首包代码加载完毕", "展示更新界面"], LoggedTexts);
        Assert.Contains(PackedContent.AuthoringFolder, LoggedTexts);
        Assert.Equal("start", Assert.Single(Raised).Event);
        var package = AssetSystem.TryGetPackage("HotUpdate")!;
        Assert.Equal(PlayMode.EditorSimulate, package.Mode);
        Assert.Equal("Simulate", package.GetPackageVersion());
        Assert.Same(parent.Transform, Field<SceneObject>(launcher, "m_showPanel").Transform.Parent);

        // Twenty frames of 0.02 s leave 0.4 s for a late request to turn up. Statistics requests
        // are exempt from the next check, so the one after it limits which events they may report.
        RunFrames(20, 0.02);
        Assert.All(Enum.GetValues<DevEndpoint>().Where(e => e != DevEndpoint.Statistics), e => Assert.Empty(Server.Requests.Entries(e)));
        Assert.DoesNotContain(ReportedEvents, e => e is "GameStart" or "CheckResourceStart" or "CheckResourceEnd");
    }
}
