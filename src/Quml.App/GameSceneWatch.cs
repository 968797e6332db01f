using Quml.Engine;

namespace Quml.App;

/// <summary>Tells a run that ends by itself when to stop: once the game scene has been active for some real seconds.</summary>
public sealed class GameSceneWatch(GameEngine engine, double seconds)
{
    double? _enteredAt;

    /// <summary>True once the game scene has become the active scene.</summary>
    public bool Reached => _enteredAt is not null;

    /// <summary>Called between frames.</summary>
    public bool ShouldStop()
    {
        var clock = engine.Clock;
        if (_enteredAt is null && engine.Scenes.ActiveScene.BuildIndex == GameScene.BuildIndex)
        {
            _enteredAt = clock.RealTime;
            Console.WriteLine(double.IsFinite(seconds)
                ? $"Quml: the game scene is running; the app ends in {seconds:0.#} s"
                : "Quml: the game scene is running; close the window or press Escape to end");
        }
        return _enteredAt is { } entered && clock.RealTime - entered >= seconds;
    }
}
