using System.Text.Json;
using Quml.DevServer;
using Quml.Engine;
using Quml.Packages;

namespace Quml.Shell.Tests.Game;

/// <summary>
/// The live update: version 1.0.0 is played, 1.0.1 (a new species and a lure: the fish table and two model folders
/// changed) is published on the same host, and the next launch of the same installation downloads exactly the
/// bundles that changed, runs the new table, and the new species can be caught on the new lure.
/// </summary>
[Collection("engine")]
public sealed class GameUpdateTests : GamePlayTest
{
    static readonly Lazy<(PackedContent First, PackedContent Next)> s_versions = new(() =>
    {
        var first = PackedContent.Pack("update-1.0.0", _ => { });
        var next = PackedContent.Pack("update-1.0.1", authoring => PackedContent.Overlay(RulesLua.Update101, authoring), "1.0.1", first.Output);
        return (first, next);
    });

    protected override PackedContent Content => s_versions.Value.First;

    string[] DownloadedBundles(string version) => Server.Requests.Entries(DevEndpoint.Download)
        .Select(r => r.Path).Where(p => p.Contains($"/{version}/", StringComparison.Ordinal) && p.EndsWith(".bundle", StringComparison.Ordinal))
        .Select(Path.GetFileName).OfType<string>().Distinct().Order().ToArray();

    void Publish(string version)
    {
        Server.Config = DevServerConfig.Parse(ServerConfig.Replace("\"version\": \"1.0.0\"", $"\"version\": \"{version}\""), Dir);
    }

    /// <summary>Ends the running app as a player closes it: every object gone, the package manager and the log closed.</summary>
    void Quit()
    {
        foreach (var root in Engine.Lifecycle.Objects.Where(o => o.Transform.Parent is null).ToArray()) GameEngine.DestroyImmediate(root);
        AssetSystem.Destroy();
        MainLogger.instance.Close();
        RunFrames(1, Dt);
    }

    [Fact]
    public void TheNextVersionDownloadsOnlyItsChangedBundlesAndBringsANewSpeciesThatCanBeCaught()
    {
        var (first, next) = s_versions.Value;
        EnterGame(seed: 5);
        Assert.Equal("1.0.0", Property(Game, "TableVersion"));
        Assert.False(HudText("NewsText").SceneObject.ActiveInHierarchy);
        Cast(0.5);
        var firstDownloads = DownloadedBundles("1.0.0");
        Assert.Equal(["assets_hotdlls", "assets_levels"], firstDownloads.Select(f => f[..f.LastIndexOf('_')]).Order());
        Quit();

        Publish("1.0.1");
        EnterGame(seed: 5);
        Assert.Equal("1.0.1", Property(Game, "TableVersion"));
        Assert.Equal(6, ((System.Collections.ICollection)Property(Game, "Species")!).Count);

        // Exactly what 1.0.1 changed: the bundles whose files 1.0.0 does not have. Nothing of 1.0.0 came again.
        var changed = next.Manifest.Bundles.Select(b => b.FileName).Except(first.Manifest.Bundles.Select(b => b.FileName)).Order().ToArray();
        Assert.Equal(["assets_lua_game", "assets_models_fish", "assets_models_tackle"], changed.Select(f => f[..f.LastIndexOf('_')]).Order());
        Assert.Equal(changed, DownloadedBundles("1.0.1"));
        Assert.Equal(firstDownloads, DownloadedBundles("1.0.0"));

        // The new lure tempts the new species; a few casts into deep water land one.
        Assert.True((bool)Game.GetType().GetMethod("SelectLure")!.Invoke(Game, ["spoon"])!);
        for (var i = 0; i < 12 && !(State == "landed" && (string)Property(View!, "CardSpecies")! == "culter"); i++)
        {
            Dismiss();
            Cast(1.0);
            Strike();
            Reel(0.35f, 0.8f);
        }
        Assert.Equal("landed", State);
        Assert.StartsWith("翘嘴\n", HudText("CardText").Value, StringComparison.Ordinal);
        Assert.Contains("culter", Engine.Preferences.GetString("lua.fish_collection"));
        RunUntilReported("FishCatch");
    }
}
