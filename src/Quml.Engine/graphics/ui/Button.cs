namespace Quml.Engine;

/// <summary>
/// An image that is clicked when the primary button goes down and comes up again inside it. While held it shows
/// <see cref="PressedColor"/>.
/// </summary>
public sealed class Button : Image
{
    bool _pressed;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1);

    /// <summary>Multiplies the colour while the button cannot be used, so it does not look as if it could.</summary>
    public Color DisabledColor { get; set; } = new(0.55f, 0.55f, 0.55f, 0.6f);

    public bool Interactable { get; set; } = true;

    public event Action? Clicked;

    /// <summary>True between the press inside the button and the release.</summary>
    public bool IsPressed => _pressed;

    protected internal override void OnUpdate()
    {
        var input = Engine.Input;
        if (!Interactable)
        {
            _pressed = false;
            return;
        }
        if (input.PrimaryPressedThisFrame && Contains(input.PointerPosition)) _pressed = true;
        if (_pressed && input.PrimaryReleasedThisFrame)
        {
            _pressed = false;
            if (Contains(input.PointerPosition)) Clicked?.Invoke();
        }
    }

    internal override void Draw(GraphicsDevice device, (float X, float Y, float Width, float Height) rect) =>
        Fill(device, rect.X, rect.Y, rect.Width, rect.Height, Texture.Exists() ? Texture : null,
            !Interactable ? Multiply(Color, DisabledColor) : _pressed ? Multiply(Color, PressedColor) : Color);

    static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
}
