using System.Numerics;
using Quml.Engine;
using Quml.Game;

namespace Quml.WaterDemo;

/// <summary>The game's lake as the game scene builds it, with a line at the top that invites a click.</summary>
public sealed class WaterScene
{
    /// <summary>The line shown at the top of the screen.</summary>
    public const string Hint = "点击或拖动水面，激起涟漪 · click or drag on the water";

    WaterScene(LakeView lake, SceneObject ui)
    {
        Lake = lake;
        Ui = ui;
    }

    public LakeView Lake { get; }

    /// <summary>The screen UI holding the hint.</summary>
    public SceneObject Ui { get; }

    public OrviRipple Ripple => Lake.Ripple;

    /// <summary>Builds the scene in the current engine, sized to its screen.</summary>
    public static WaterScene Build()
    {
        var lake = LakeView.Build();
        var ui = new SceneObject("UI", rectTransform: true);
        ((RectTransform)ui.Transform).Fill();
        ui.AddComponent<Canvas>();
        var hint = new SceneObject("Hint", rectTransform: true);
        hint.Transform.SetParent(ui.Transform);
        var rect = (RectTransform)hint.Transform;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.OffsetMin = new Vector2(0, -56);
        rect.OffsetMax = new Vector2(0, -8);
        var text = hint.AddComponent<Text>();
        text.Value = Hint;
        text.FontSize = 30;
        text.Color = new Color(1, 1, 1, 0.85f);
        return new WaterScene(lake, ui);
    }
}
