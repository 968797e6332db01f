using System.Numerics;
using Quml.Engine;

namespace Quml.Engine.Tests;

[Collection("engine")]
public sealed class UITests : EngineTest
{
    HeadlessBackend Backend => (HeadlessBackend)Engine.Backend;

    static T Element<T>(Transform parent, string name, Vector2 min, Vector2 max) where T : Component, new()
    {
        var obj = new SceneObject(name, rectTransform: true);
        obj.Transform.SetParent(parent);
        var rect = (RectTransform)obj.Transform;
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

        Pointer(downX, downY, held: false);
        Pointer(downX, downY, held: true);
        Assert.Equal(button.Contains(new Vector2(downX, downY)), button.IsPressed);
        Pointer(upX, upY, held: true);
        Pointer(upX, upY, held: false);

        Assert.Equal(clicks, count);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_button_that_is_not_interactable_never_clicks()
    {
        var button = Element<Button>(NewCanvas(), "Button", new Vector2(0, 0), new Vector2(50, 50));
        button.Interactable = false;
        var count = 0;
        button.Clicked += () => count++;

        Pointer(10, 10, held: true);
        Pointer(10, 10, held: false);

        Assert.Equal(0, count);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void A_progress_bar_fills_its_share_from_the_left(float value, float expected)
    {
        var bar = Element<ProgressBar>(NewCanvas(), "Bar", new Vector2(10, 20), new Vector2(210, 40));
        bar.Value = value;

        Assert.Equal(expected, bar.Value);
        Assert.Equal((10f, 20f, 200 * expected, 20f), bar.FillRect(bar.ScreenRect));
    }

    [Fact]
    public void Screen_UI_is_drawn_after_the_cameras_parents_before_children_and_only_where_active()
    {
        new SceneObject("Camera").AddComponent<Camera>();
        var canvas = NewCanvas();
        var panel = Element<Image>(canvas, "Panel", new Vector2(0, 0), new Vector2(300, 100));
        var label = Element<Text>(panel.Transform, "Label", new Vector2(0, 0), new Vector2(300, 100));
        label.Value = "更新 Update";
        var hidden = Element<Text>(canvas, "Hidden", new Vector2(0, 0), new Vector2(10, 10));
        hidden.Value = "never";
        hidden.SceneObject.SetActive(false);

        RunFrames(1);

        var frame = ((MemoryGraphicsDevice)GraphicsDevice.Current).LastFrame;
        Assert.Equal([GraphicsCommandKind.Clear, GraphicsCommandKind.Quad, GraphicsCommandKind.Text], frame.Select(c => c.Kind));
        Assert.Equal("更新 Update", frame[2].Text);

        canvas.SceneObject.GetComponent<Canvas>()!.Enabled = false;
        RunFrames(1);
        Assert.Equal([GraphicsCommandKind.Clear], ((MemoryGraphicsDevice)GraphicsDevice.Current).LastFrame.Select(c => c.Kind));
    }
}
