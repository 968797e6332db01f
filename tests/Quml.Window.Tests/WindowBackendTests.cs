/*
 * Checks the window backend against real pixels, real pointer events and real audio output. Most
 * tests open a window, draw a small scene or blit into a render texture, and compare single texels
 * with colours worked out by hand; the four-colour picture from Quadrants shows a flip or
 * mirroring at once. Captures and render texture reads both start at the lower left, row by row
 * upwards. Input tests send events through xdotool and then run frames until the engine sees them,
 * since events arrive in real time while the engine takes them only in a frame.
 */
using System.Numerics;
using Quml.Engine;

namespace Quml.Window.Tests;

using Color = Quml.Engine.Color;
using Shader = Quml.Engine.Shader;

[Collection("window")]
public sealed class WindowBackendTests : WindowTest
{
    static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255), White = new(255, 255, 255, 255);

    /// <summary>2 × 2 texels: red and green in the bottom row, blue and white above.</summary>
    static Texture2D Quadrants()
    {
        // Point filtering without mipmaps keeps four flat colours at any scale; linear filtering
        // would blend them, and texels away from the corners would no longer match exactly.
        var texture = new Texture2D(2, 2, mipChain: false) { FilterMode = FilterMode.Point };
        texture.SetPixels32([Red, Green, Blue, White]);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Compares each channel on its own, alpha included; the default tolerance of 1 absorbs
    /// rounding to 8 bits.
    /// </summary>
    static void Near(Color32 expected, Color32 actual, int tolerance = 1)
    {
        var ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance && Math.Abs(expected.a - actual.a) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The version directive has to come before any other GLSL statement, so it is added here and
    /// the fragments passed in must leave it out.
    /// </summary>
    static Material MaterialOf(string fragment) => new(Shader.FromGlsl("test", "#version 330\n" + fragment));

    [WindowFact]
    public void TheWindowIsTheScreenAndRGB565RenderTexturesWorkWhereTheDeviceSaysSo() => InWindow(() =>
    {
        Open(640, 360);
        Assert.Equal((640, 360), (Engine.ScreenWidth, Engine.ScreenHeight));

        // Mesa's renderer draws into RGB565, so the probe must say yes here and the texture must hold 5-6-5 values.
        Assert.True(SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.RGB565));
        var small = new RenderTexture(8, 8, 0, RenderTextureFormat.RGB565);
        var full = new RenderTexture(8, 8, 24);
        Graphics.Clear(small, new Color(1, 0.5f, 0.25f, 0.5f));
        Graphics.Clear(full, new Color(1, 0.5f, 0.25f, 0.5f));
        // Green has 6 bits: 0.5 × 63 rounds to 32, which reads back as 32 × 255 / 63 ≈ 130. Blue
        // has 5: 0.25 × 31 rounds to 8, giving 66. With no alpha bits, alpha reads as 255. The
        // 8-bit texture below keeps 128, 64 and alpha 128, so the two results tell the formats
        // apart.
        Near(new Color32(255, 130, 66, 255), small.ReadPixels()[27]);
        Near(new Color32(255, 128, 64, 128), full.ReadPixels()[27]);
    });

    [WindowFact]
    public void ImagesStayUprightOnTheScreenAndInRenderTextures() => InWindow(() =>
    {
        Open(640, 360);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 1.8f;
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Texture = Quadrants();
        // An orthographic size of 1.8 is half the view height, so the view is 3.6 high and 3.6 ×
        // 640 / 360 = 6.4 wide. The sprite fills the screen exactly and each quadrant reaches its
        // corner.
        sprite.Size = new Vector2(6.4f, 3.6f);

        var screen = Capture();

        Near(Red, screen[10, 10]);
        Near(Green, screen[630, 10]);
        Near(Blue, screen[10, 350]);
        Near(White, screen[630, 350]);

        var rt = new RenderTexture(4, 4);
        Graphics.Blit(sprite.Texture, rt);
        var pixels = rt.ReadPixels();
        Near(Red, pixels[0]);
        Near(Green, pixels[3]);
        // Index 12 is row 3 × 4 texels, the left end of the top row; in the 8 × 8 copy below the
        // same corner is 7 × 8 = 56.
        Near(Blue, pixels[12]);
        Near(White, pixels[15]);

        // Plain copies between render textures, into another format and size, and onto the screen keep the picture upright.
        var small = new RenderTexture(8, 8, 0, RenderTextureFormat.RGB565);
        Graphics.Blit(rt, small);
        var copied = small.ReadPixels();
        Near(Red, copied[0]);
        Near(Green, copied[7]);
        Near(Blue, copied[56]);
        Near(White, copied[63]);
        // With the sprite off, the colours on the screen can come only from the copied texture.
        sprite.Enabled = false;
        var copy = camera.SceneObject.AddComponent<CopyToScreen>();
        copy.Source = small;
        var shown = Capture();
        Near(Red, shown[10, 10], 2);
        Near(White, shown[630, 350], 2);
    });

    /// <summary>A camera effect that shows another render texture instead of the camera's image.</summary>
    sealed class CopyToScreen : Component, IImageEffect
    {
        /// <summary>
        /// Handed on without a null check, so set it before the next frame runs.
        /// </summary>
        public RenderTexture? Source;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(Source!, destination);
    }

    [WindowFact]
    public void MaterialPassesSeeTheirTexturesFloatsMatricesAndTheGlobals() => InWindow(() =>
    {
        Open();
        var green = new Texture2D(1, 1, mipChain: false);
        green.SetPixels([new Color(0, 0.6f, 0, 1)]);
        green.Apply();
        var blue = new Texture2D(1, 1, mipChain: false);
        blue.SetPixels([new Color(0, 0, 0.8f, 1)]);
        blue.Apply();
        // Each output channel carries one kind of input: red the float, green the matrix, blue the
        // material's texture and alpha the global texture. A single texel then shows which of them
        // failed to arrive.
        var material = MaterialOf("""
            in vec2 fragTexCoord;
            uniform sampler2D _Tex; uniform sampler2D sc; uniform float _F; uniform mat4 _M;
            out vec4 finalColor;
            void main() { finalColor = vec4(_F, (_M * vec4(0.0, 0.0, 1.0, 1.0)).x, texture(_Tex, vec2(0.5)).g, texture(sc, vec2(0.5)).b); }
            """);
        material.SetTexture("_Tex", green);
        material.SetFloat("_F", 0.25f);
        var m = Matrix4.Identity;
        m.m00 = 0;
        m.m02 = 0.25f; // row 0, column 2: a transposed upload would read m20 + m30 = 0 instead
        m.m03 = 0.25f;
        material.SetMatrix("_M", m);
        Shader.SetGlobalTexture("sc", blue);
        var rt = new RenderTexture(4, 4);

        Graphics.Blit(green, rt, material);
        // 0.25 gives 64, m02 + m03 = 0.5 gives 128, the green texture's 0.6 gives 153 and the
        // global blue texture's 0.8 gives 204.
        Near(new Color32(64, 128, 153, 204), rt.ReadPixels()[5]);

        material.SetTexture("sc", green); // the material's own value wins over the global
        Graphics.Blit(green, rt, material);
        // The green texture has no blue, so alpha falls from 204 to 0 once the material's own
        // value is used.
        Near(new Color32(64, 128, 153, 0), rt.ReadPixels()[5]);

        // The material sets no _MainTex; Blit supplies its source texture under that name.
        var main = MaterialOf("in vec2 fragTexCoord; uniform sampler2D _MainTex; out vec4 finalColor; void main() { finalColor = texture(_MainTex, fragTexCoord).bgra; }");
        Graphics.Blit(Quadrants(), rt, main);
        Near(Blue, rt.ReadPixels()[0]); // red swizzled to blue, from the pass's main texture
    });

    [WindowFact]
    public void AShaderThatDoesNotCompileIsLoggedAndDrawsItsTextureUnchanged() => InWindow(() =>
    {
        Open();
        var errors = new List<string>();
        // Attached before the broken shader is created, so the error is caught whether it is
        // logged on creation or on first use.
        Engine.LogStream.MessageReceivedThreaded += (text, _, level) => { if (level == LogLevel.Error) errors.Add(text); };
        var rt = new RenderTexture(4, 4);

        Graphics.Blit(Quadrants(), rt, MaterialOf("this is not GLSL"));

        Assert.Contains(errors, e => e.Contains("did not compile"));
        // The lower left texel is still the source's red, so the blit drew the picture despite the
        // failed shader.
        Near(Red, rt.ReadPixels()[0]);
    });

    sealed class Invert : Component, IImageEffect
    {
        public Material? Material;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, Material);
    }

    [WindowFact]
    public void ACameraEffectCarriesTheImageToTheScreen() => InWindow(() =>
    {
        Open(320, 200);
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(1, 0, 0, 1);
        cameraObject.AddComponent<Invert>().Material =
            MaterialOf("in vec2 fragTexCoord; uniform sampler2D _MainTex; out vec4 finalColor; void main() { finalColor = vec4(1.0 - texture(_MainTex, fragTexCoord).rgb, 1.0); }");

        var screen = Capture();

        // The scene holds nothing but the red background, so its inverse, cyan, must appear
        // wherever the screen is sampled.
        Near(new Color32(0, 255, 255, 255), screen[160, 100]);
        // Textures lent from the pool while the effect ran must all be back once the frame is
        // over; one kept per frame would pile up.
        Assert.Equal(0, Window.Graphics.Pool.LentCount);
    });

    [WindowFact]
    public void ThePointerCountsFromTheLowerLeftAndTheButtonIsSampledEveryFrame() => InWindow(() =>
    {
        Open(640, 360);
        var corner = Window.Position;
        XDoTool("mousemove", ((int)corner.X + 100).ToString(), ((int)corner.Y + 50).ToString());
        XDoTool("mousedown", "1");
        try
        {
            var input = Engine.Input;
            // Stops at the very frame that first sees the button down. The checks for a fresh
            // press and a touch that has just begun depend on that, so no further frame may run
            // before them.
            for (var i = 0; i < 200 && !input.PrimaryHeld; i++)
            {
                Frames();
                Thread.Sleep(5);
            }
            Assert.True(input.PrimaryHeld, "the window never saw the button go down");
            Assert.True(input.PrimaryPressedThisFrame);
            // The pointer was put 50 rows below the top; counted from the bottom that is 360 - 1 -
            // 50 = 309.
            Assert.Equal(new Vector2(100, 360 - 1 - 50), input.PointerPosition);
            Assert.Equal(TouchPhase.Began, Assert.Single(input.Touches).Phase);

            // One more frame with the button held and the pointer still: the press is no longer
            // new and the touch turns from Began to Stationary.
            Frames();
            Assert.True(input.PrimaryHeld);
            Assert.False(input.PrimaryPressedThisFrame);
            Assert.Equal(TouchPhase.Stationary, Assert.Single(input.Touches).Phase);
        }
        finally
        {
            // The button state belongs to the display, not to this window, so it is released even
            // when a check fails; otherwise later tests would start with it down.
            XDoTool("mouseup", "1");
        }
        for (var i = 0; i < 200 && Engine.Input.PrimaryHeld; i++)
        {
            Frames();
            Thread.Sleep(5);
        }
        Assert.False(Engine.Input.PrimaryHeld);
    });

    [WindowFact]
    public void AClickMadeBetweenTwoFramesReachesTheNextFrame() => InWindow(() =>
    {
        Open(640, 360);
        var corner = Window.Position;
        XDoTool("mousemove", ((int)corner.X + 200).ToString(), ((int)corner.Y + 100).ToString());
        // Lets the window take in the pointer move first, so that the click is the only input left
        // to arrive.
        Frames(3);
        var input = Engine.Input;
        Assert.False(input.PrimaryHeld);

        // Down and up while no frame runs, as a quick click during a slow frame: both are in the window's queue
        // before the next frame takes its input.
        XDoTool("click", "1");
        // Real time for the events to reach the window; running a frame here could split the press
        // and the release over two frames.
        Thread.Sleep(100);
        var pressed = false;
        for (var i = 0; i < 5 && !pressed; i++)
        {
            Frames();
            pressed = input.PrimaryPressedThisFrame;
        }
        Assert.True(pressed, "the click was lost");
        // The loop ended on the frame with the press, so this requires the release in that same
        // frame, with the button already counted as up.
        Assert.True(input.PrimaryReleasedThisFrame, "the release of the click was lost");
        Assert.False(input.PrimaryHeld);
        Frames();
        Assert.False(input.PrimaryPressedThisFrame);
    });

    [WindowFact]
    public void AScreenshotFileHoldsTheFrameAsShown() => InWindow(() =>
    {
        Open(320, 200);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 1;
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Texture = Quadrants();
        sprite.Size = new Vector2(3.2f, 2f);
        var path = Path.Combine(Dir, "shot.png");

        // Only asks for the file; the next frame writes it, so a frame must run before the image
        // is loaded. That frame also sets LastCapture, which lets file and capture be compared
        // exactly.
        Window.TakeScreenshot(path);
        Frames();

        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Assert.Equal((320, 200), (image.Width, image.Height));
            var capture = Window.LastCapture!;
            foreach (var (x, y) in new[] { (5, 5), (315, 5), (5, 195), (315, 195) })
            {
                var fromFile = Raylib_cs.Raylib.GetImageColor(image, x, 199 - y); // the file's rows run top down
                Assert.Equal(capture[x, y], new Color32(fromFile.R, fromFile.G, fromFile.B, fromFile.A));
            }
            Near(Red, capture[5, 5]);
            Near(White, capture[315, 195]);
        }
        finally
        {
            // The image's pixels are native memory that the garbage collector does not free.
            Raylib_cs.Raylib.UnloadImage(image);
        }
    });

    [WindowFact]
    public void AResizedWindowChangesTheScreenSize() => InWindow(() =>
    {
        Open(640, 360);
        Window.Resize(800, 400);
        // The window system applies the new size in its own time, so frames run until the engine
        // reports it, for at least half a second.
        for (var i = 0; i < 100 && Engine.ScreenWidth != 800; i++)
        {
            Frames();
            Thread.Sleep(5);
        }
        Assert.Equal((800, 400), (Engine.ScreenWidth, Engine.ScreenHeight));
        Assert.Equal((800, 400), (Capture().Width, Capture().Height));
    });

    [WindowFact]
    public void TextDrawsChineseAndLatinLettersInOneLine() => InWindow(() =>
    {
        Open(640, 200);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        var canvas = new SceneObject("Canvas", rectTransform: true);
        ((RectTransform)canvas.Transform).Fill();
        canvas.AddComponent<Canvas>();
        var label = new SceneObject("Label", rectTransform: true);
        label.Transform.SetParent(canvas.Transform);
        ((RectTransform)label.Transform).Fill();
        var text = label.AddComponent<Text>();
        text.Value = "水面涟漪 Water";
        text.FontSize = 48;
        text.Alignment = TextAlignment.Left;

        var screen = Capture();

        // The four Chinese characters come first, then the Latin word; both halves of the line must have ink.
        var width = Window.Graphics.MeasureText("水面涟漪 ", 48);
        int Lit(int x0, int x1)
        {
            var n = 0;
            // The 48 rows around the middle of the 200-pixel window, as tall as the font size; the
            // label fills the canvas and its line is centred vertically.
            for (var y = 76; y < 124; y++)
                for (var x = x0; x < x1; x++)
                    if (screen[x, y].r > 128) n++;
            return n;
        }
        Assert.True(width > 150, $"the Chinese run measured only {width} pixels");
        // Stopping 10 pixels short of the measured width, and starting 5 past it for the Latin
        // half, keeps the ink of one half from being counted for the other.
        Assert.True(Lit(0, (int)width - 10) > 400, "no Chinese glyphs were drawn");
        Assert.True(Lit((int)width + 5, 600) > 300, "no Latin glyphs were drawn");
        Assert.True(screen[320, 20].r < 10, "text drew outside its line");
    });

    [WindowFact]
    public void SoundGoesToTheDeviceWhenOneOpensAndToTheSilentOutputOtherwise() => InWindow(() =>
    {
        using var first = RaylibAudioOutput.OpenOrSilent(out var reason);
        // A reason is given exactly when the output is silent.
        Assert.Equal(first.IsSilent, reason.Length > 0);
        using var second = RaylibAudioOutput.OpenOrSilent(out var again);
        // Silent in both cases: either the first output still holds the device, or no device could
        // be opened. The first must therefore stay undisposed until here.
        Assert.True(second.IsSilent);
        if (!first.IsSilent) Assert.Contains("already in use", again);
        // Either way the mixer can feed it: a real device takes a block once it has played one.
        var mixer = new AudioMixer(first);
        // 441 samples at 44,100 a second last 10 ms, less than one 20 ms mix. The loop still
        // allows 50 turns of about 20 ms each, because a real device may not take a block on every
        // turn.
        mixer.Play(null, new AudioClip("click", new float[441], 44_100, 1), 1f, false);
        for (var i = 0; i < 50 && mixer.ActiveVoices > 0; i++)
        {
            mixer.Mix(0.02);
            Thread.Sleep(20);
        }
        Assert.Equal(0, mixer.ActiveVoices);
    });
}
