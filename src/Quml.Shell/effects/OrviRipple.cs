using Quml.Engine;

/// <summary>
/// Water ripples over the whole screen: a coarse height field stirred by the pointer and by game splashes, stepped
/// every 25 ms on a worker thread, turned into a gradient image after each step, and used by <see cref="material"/>
/// to distort the camera's image. The step, the per-frame upload of the gradient image, the pointer check and the
/// splashes all take one lock, so none of them sees the others half done; a tick that comes while the previous step
/// still runs is skipped.
/// The distortion is one pass that reads the camera's picture directly. The effect idles when nothing moves: a step
/// over a field at rest (both buffers zero, its flat image already made) does no work, a frame uploads the image only
/// when a step changed it, and while the image has no slope anywhere the picture goes to the screen in one plain pass
/// instead of through the distortion, which would leave it as it is. The grid is made again, at rest, when the screen
/// size changes.
/// </summary>
public class OrviRipple : ScriptComponent, IImageEffect
{
    public Material? material;
    private Color colors = new(0.5f, 0.5f, 0.5f, 1);
    private Color[] pix = [];
    private int[] bufferpix1 = [];
    private int[] bufferpix2 = [];
    private RenderTextureFormat rtFormat = RenderTextureFormat.Default;
    private int column = 0;
    private int row = 0;
    private int sample_v = 0;
    private int modx = 0;
    private int mody = 0;
    private int splashForce = 1000;
    private bool waterswitch = true;
    private bool swapMe = true;
    private int cols = 0;
    private int rows = 0;
    private Texture2D? norTex;
    private EffectTimer? t;
    private bool checkkey = false;

    // Guards the buffers, pix, the pointer cell and the switches between the timer thread and the main thread.
    private readonly object _gate = new();
    private int _stepping;
    private bool _destroyed;
    private bool _reportedStepSplash;

    // What the idle checks keep: the screen size the grid was made for, steps that wrote the image, the step last
    // uploaded, whether the image has a slope anywhere, and whether the last image came from a field at rest.
    private int _gridWidth;
    private int _gridHeight;
    private long _pixVersion;
    private long _uploadedVersion = -1;
    private bool _pixFlat = true;
    private bool _pixFromRest;

    protected override void OnCreate()
    {
        // The effect needs a camera on its object.
        if (GetComponent<Camera>() is null) AddComponent<Camera>();

        t = new EffectTimer(Engine, 25, swap);
        splashForce = 1000;
        rtFormat = SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.RGB565) ? RenderTextureFormat.RGB565 : RenderTextureFormat.Default;
        colors = new Color(0.5f, 0.5f, 0.5f, 1);
        MakeGrid();
    }

    /// <summary>The grid, its gradient image and both buffers for the current screen size, at rest.</summary>
    private void MakeGrid()
    {
        var engine = GameEngine.Current;
        int ws = engine.ScreenWidth, hs = engine.ScreenHeight;
        if (ws > 1280) sample_v = 20;
        else if (ws > 1000) sample_v = 16;
        else sample_v = GameEngine.Facts.SystemMemoryMB < 800 ? 10 : 16;
        cols = ws / sample_v - 1;
        rows = hs / sample_v - 1;
        var old = norTex;
        norTex = new Texture2D(cols + 1, rows + 1, TextureFormat.Rgba32, true, "OrviRipple gradient");
        if (old.Exists()) GameEngine.Destroy(old);
        pix = norTex.GetPixels();
        bufferpix1 = new int[pix.Length];
        bufferpix2 = new int[pix.Length];
        (_gridWidth, _gridHeight) = (ws, hs);
        _pixVersion++;
        _pixFlat = true;
        _pixFromRest = false;
    }

    protected override void OnEnabled()
    {
        t?.Start();
        lock (_gate) waterswitch = true;
    }

    protected override void OnDisabled()
    {
        t?.Stop();
        lock (_gate) waterswitch = false;
    }

    protected override void OnDestroyed()
    {
        // After this no tick touches the component: one in progress finishes first, later ones see _destroyed.
        lock (_gate) _destroyed = true;
        t?.Dispose();
        if (norTex.Exists()) GameEngine.Destroy(norTex);
    }

    /// <summary>The image has no slope anywhere and is on the device: frames draw the picture in one plain pass.</summary>
    internal bool Idle
    {
        get
        {
            lock (_gate) return _pixFlat && _uploadedVersion == _pixVersion;
        }
    }

    /// <summary>Splashes at the screen point (a, b), in pixels from the lower-left corner. Ignored while the component is disabled.</summary>
    public void splashAtDead(float a, float b)
    {
        lock (_gate)
        {
            if (!waterswitch) return;
            var engine = GameEngine.Current;
            modx = (int)(a / engine.ScreenWidth * cols);
            mody = (int)(b / engine.ScreenHeight * rows);
            splashAtPoint(modx, mody);
        }
    }

    /// <summary>Stops the step timer; splashes still add height, which spreads once the timer runs again.</summary>
    public void FreeRipple() => t?.Stop();

    public void Reset() { }

    private void splashAtPoint(int x, int y)
    {
        _pixFromRest = false;
        var w = cols + 1;
        var p = y * w + x;
        // Each index is bounds-checked before its cell changes, so an index outside the buffer ends the splash there.
        bufferpix1[p] += splashForce;
        bufferpix1[p - 1] += splashForce;
        bufferpix1[p + 1] += splashForce;
        bufferpix1[p + w] += splashForce;
        bufferpix1[p + w + 1] += splashForce;
        bufferpix1[p + w - 1] += splashForce;
        bufferpix1[p - w] += splashForce;
        bufferpix1[p - w + 1] += splashForce;
        bufferpix1[p - w - 1] += splashForce;
    }

    private void swap(object source, EventArgs e)
    {
        if (Interlocked.Exchange(ref _stepping, 1) == 1) return;
        try
        {
            lock (_gate)
            {
                if (_destroyed) return;
                if (waterswitch)
                {
                    var dest = swapMe ? bufferpix2 : bufferpix1;
                    // A field at rest whose flat image is made already: the step would write the same zeros again.
                    var atRest = _pixFromRest && !checkkey && AtRest();
                    if (!atRest)
                    {
                        if (swapMe) processRipples(bufferpix1, bufferpix2);
                        else processRipples(bufferpix2, bufferpix1);
                    }
                    swapMe = !swapMe;

                    if (!atRest)
                    {
                        var w = cols + 1;
                        var n = pix.Length;
                        var f = (float)splashForce;
                        // A slope under half a step of the image's 8-bit channels (or below zero, which the upload
                        // clamps away) moves nothing on the screen.
                        const float none = 0.5f / 255;
                        var flat = true;
                        for (var i = 0; i < n - w; i++)
                        {
                            var r = i % rows == 0 ? 0f : (dest[i + 1] - dest[i - 1]) / f;
                            var g = i < cols ? 0f : (dest[i + cols] - dest[i - cols]) / f;
                            colors.r = r;
                            colors.g = g;
                            pix[i] = colors;
                            if (r >= none || g >= none) flat = false;
                        }
                        _pixFlat = flat;
                        _pixFromRest = AtRest();
                        _pixVersion++;
                    }
                }
                if (checkkey) splashAtPoint(column, row);
                _reportedStepSplash = false;
            }
        }
        catch (IndexOutOfRangeException ex)
        {
            // Only a grid under 21 cells a side puts the pointer's block outside the buffer. On the timer thread the
            // error would end the process, so it is logged once per press instead.
            if (!_reportedStepSplash && GameEngine.HasCurrent) GameEngine.Log.Error("OrviRipple: the pointer splash left the grid: " + ex.Message, this);
            _reportedStepSplash = true;
        }
        finally
        {
            Volatile.Write(ref _stepping, 0);
        }
    }

    private bool AtRest() => !bufferpix1.AsSpan().ContainsAnyExcept(0) && !bufferpix2.AsSpan().ContainsAnyExcept(0);

    private void processRipples(int[] source, int[] dest)
    {
        if (rows < 2) return;
        var w = cols + 1;
        for (var y = 1; y < rows; y++)
        {
            for (var x = 1; x < cols; x++)
            {
                var k = y * w + x;
                var s = source[k - 1] + source[k + 1] + source[k - w] + source[k + w];
                var v = (s >> 1) - dest[k];
                dest[k] = v - (v >> 3);
            }
        }
    }

    private void checkInput()
    {
        var engine = GameEngine.Current;
        var input = engine.Input;
        var pressed = input.GetMouseButton(0) || (input.Touches.Count > 0 && input.Touches[0].Phase == TouchPhase.Began);
        lock (_gate)
        {
            if (!pressed)
            {
                checkkey = false;
                return;
            }
            var position = input.PointerPosition;
            column = (int)(position.X / engine.ScreenWidth * cols);
            if (column < 10) column = 10;
            else if (column > cols - 10) column = cols - 10;
            row = (int)(position.Y / engine.ScreenHeight * rows);
            if (row < 10) row = 10;
            else if (row > rows - 10) row = rows - 10;
            checkkey = true;
        }
    }

    protected override void OnUpdate()
    {
        if (!norTex.Exists()) return;
        var engine = GameEngine.Current;
        lock (_gate)
        {
            if (engine.ScreenWidth != _gridWidth || engine.ScreenHeight != _gridHeight) MakeGrid();
            // Only an image a step changed goes to the device.
            if (_pixVersion != _uploadedVersion)
            {
                norTex.SetPixels(pix);
                norTex.Apply(true);
                _uploadedVersion = _pixVersion;
            }
        }
        checkInput();
    }

    void IImageEffect.OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (Idle || material is null)
        {
            // No slope anywhere (the distortion would give the picture back as it is), or nothing to distort with:
            // the picture goes to the destination in one plain pass.
            Graphics.Blit(source, destination);
            return;
        }
        // One pass: the distortion reads the camera's picture itself as "sc", so no screen copy is made first (the
        // picture at rest and while rippling is then the same, at full precision). rtFormat stays the format a copy
        // would take, for a material that needs one.
        material.SetTexture("_NorTex", norTex);
        Shader.SetGlobalTexture("sc", source);
        Graphics.Blit(source, destination, material);
    }
}
