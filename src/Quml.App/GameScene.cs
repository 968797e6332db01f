using Quml.Engine;

namespace Quml.App;

/// <summary>
/// The game scene, build index 1, entered by the code loader once the downloaded level is loaded. It is data: its
/// component types live in the downloaded game assembly and are found when the scene loads.
/// </summary>
public static class GameScene
{
    public const int BuildIndex = 1;

    /// <summary>The game's entry component, in the game assembly "HotUpdateDll".</summary>
    public const string EntryComponent = "Quml.Game.GameMain";

    public static SceneTemplate Create() => new()
    {
        Name = "Game",
        Objects = [new ObjectTemplate { Name = "Game", Components = [new ComponentTemplate { Type = EntryComponent }] }],
    };
}
