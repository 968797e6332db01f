/*
 * Drives an OrviRipple water effect on a headless engine and checks its grid, height buffers,
 * gradient image and draw commands. Place starts an engine and adds the component to a bare
 * object; a test then splashes or sets the pointer, advances the timer with Steps and renders with
 * Frame. Steps moves the water, while Frame reads input, follows the screen size and draws, so
 * tests that need both call them in a chosen order. The component's internal state is read and set
 * by member name, so renaming a member there breaks these tests when they run, not when they
 * compile.
 */
using System.Numerics;
using Quml.Engine;

namespace Quml.Shell.Tests;

/// <summary>
/// xUnit does not run classes of one named collection in parallel, which matters here because tests
/// go through static entry points such as GameEngine.Destroy.
/// </summary>
[Collection("engine")]
public sealed class OrviRippleTests : EffectsEngineTest
{
    /// <summary>
    /// Set by Place, so the properties below can be used only after it. They look the member up
    /// again on each access and therefore follow the new arrays after a resize.
    /// </summary>
    OrviRipple Ripple = null!;
    int Cols => Get<int>(Ripple, "cols");
    int Rows => Get<int>(Ripple, "rows");
    /// <summary>
    /// Cells in one row of the flat buffers: the grid has one more column than cols, so 1920 pixels
    /// give cols = 95 and a stride of 96.
    /// </summary>
    int W => Cols + 1;
    int[] Buffer1 => Get<int[]>(Ripple, "bufferpix1");
    int[] Buffer2 => Get<int[]>(Ripple, "bufferpix2");
    Color[] Pix => Get<Color[]>(Ripple, "pix");

    /// <summary>
    /// Runs no frame, so a test sees the component just as adding it left it. The defaults give
    /// sample 20 and a grid of 96 × 54 cells.
    /// </summary>
    OrviRipple Place(int width = 1920, int height = 1080, int memoryMB = 4096, bool rgb565 = true)
    {
        StartEngine(width, height, memoryMB, rgb565);
        var camera = new SceneObject("Camera");
        Ripple = camera.AddComponent<OrviRipple>();
        Ripple.material = new Material(Shader.FromGlsl("test distortion", "#version 330\nvoid main() {}"));
        return Ripple;
    }

    /// <summary>
    /// The ripple takes one step per 25 units of timer time; no frame runs in between.
    /// </summary>
    void Steps(int count) => AdvanceTimers(25 * count);

    int Cell(int col, int row) => row * W + col;

    /// <summary>
    /// The rows sit on both sides of each limit: width 1281 samples every 20 pixels and 1280 every
    /// 16, while 10 needs both a width of at most 1000 and the smaller memory. The last index is
    /// the truncated quotient less one, so 540 rows at 16 give 33 − 1 = 32.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 4096, 20, 95, 53)]
    [InlineData(2340, 1080, 4096, 20, 116, 53)]
    [InlineData(1281, 720, 512, 20, 63, 35)]
    [InlineData(1280, 720, 4096, 16, 79, 44)]
    [InlineData(960, 540, 800, 16, 59, 32)]
    [InlineData(960, 540, 700, 10, 95, 53)]
    [InlineData(1000, 600, 700, 10, 99, 59)]
    [InlineData(1000, 600, 800, 16, 61, 36)]
    [InlineData(1001, 600, 700, 16, 61, 36)]
    public void GridFollowsTheScreenWidthAndTheMemory(int width, int height, int memoryMB, int sample, int cols, int rows)
    {
        Place(width, height, memoryMB);

        Assert.Equal(sample, Get<int>(Ripple, "sample_v"));
        Assert.Equal((cols, rows), (Cols, Rows));
        var n = (cols + 1) * (rows + 1);
        Assert.Equal(n, Buffer1.Length);
        Assert.Equal(n, Buffer2.Length);
        Assert.Equal(n, Pix.Length);
        var texture = Get<Texture2D>(Ripple, "norTex");
        Assert.Equal((cols + 1, rows + 1), (texture.Width, texture.Height));
        Assert.Equal(Texture2D.MipCount(cols + 1, rows + 1), texture.MipmapCount);
    }

    /// <summary>
    /// Place runs no frame, so the camera, the start values and the running timer all come from
    /// adding the component.
    /// </summary>
    [Fact]
    public void CreationAddsACameraSetsTheStartValuesAndStartsTheTimerWhenEnabled()
    {
        Place();

        Assert.NotNull(Ripple.GetComponent<Camera>());
        Assert.Equal(1000, Get<int>(Ripple, "splashForce"));
        Assert.True(Get<bool>(Ripple, "waterswitch"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), Get<Color>(Ripple, "colors"));
        Assert.All(Pix, c => Assert.Equal(Color.Clear, c));
        Assert.Equal(1, Timers.ActiveCount);
    }

    [Theory]
    [InlineData(true, RenderTextureFormat.RGB565)]
    [InlineData(false, RenderTextureFormat.Default)]
    public void ScreenCopyFormatIsRGB565OnlyWhereTheDeviceRendersIt(bool supported, RenderTextureFormat expected)
    {
        Place(rgb565: supported);
        Assert.Equal(expected, Get<RenderTextureFormat>(Ripple, "rtFormat"));
    }

    [Fact]
    public void ASplashAtRestRaisesNineCellsOfBufferOneOnly()
    {
        Place();

        Ripple.splashAtDead(960, 540);

        var p = Cell(47, 26); // 960 / 1920 × 95 = 47.5 and 540 / 1080 × 53 = 26.5, truncated
        // The 3 × 3 block around p, written as index offsets; each cell gains the splash force of
        // 1000.
        var expected = new[] { p, p - 1, p + 1, p + W, p + W + 1, p + W - 1, p - W, p - W + 1, p - W - 1 };
        for (var i = 0; i < Buffer1.Length; i++) Assert.Equal(expected.Contains(i) ? 1000 : 0, Buffer1[i]);
        Assert.All(Buffer2, v => Assert.Equal(0, v));
        Assert.Equal((47, 26), (Get<int>(Ripple, "modx"), Get<int>(Ripple, "mody")));
    }

    [Theory]
    [InlineData(-3, 0, -1)]   // s >> 1 of −3 is −2 (toward minus infinity); the damping then takes ⌊−2 / 8⌋ = −1
    [InlineData(-3, -2, 0)]   // a rounding toward zero would give 1 here
    [InlineData(14, 0, 7)]    // v = 7 stays 7
    [InlineData(16, 0, 7)]    // v = 8 becomes 7
    [InlineData(-2, 0, 0)]    // v = −1 becomes 0
    [InlineData(-16, 0, -7)]  // v = −8 becomes −7
    [InlineData(0, -8, 7)]    // v = 0 − (−8) = 8, the value of two steps ago is subtracted
    public void Propagation_halves_the_neighbour_sum_and_damps_with_arithmetic_shifts(int neighbourSum, int twoStepsAgo, int expected)
    {
        Place();
        var n = Buffer1.Length;
        var source = new int[n];
        var dest = new int[n];
        var k = Cell(5, 5);
        // One neighbour carries the whole sum and the rest stay zero. The destination still holds
        // the heights of two steps ago, which the step subtracts before overwriting them: 14 >> 1
        // = 7, less 0, less 7 >> 3 = 0, gives 7.
        source[k - 1] = neighbourSum;
        dest[k] = twoStepsAgo;

        Call(Ripple, "processRipples", source, dest);

        Assert.Equal(expected, dest[k]);
    }

    [Fact]
    public void StepsSpreadTheSplashAlternatingBuffersButNeverTouchTheBorder()
    {
        Place();
        Call(Ripple, "splashAtPoint", 1, 1); // the block covers cells of row 0 and column 0
        var border = new[] { Cell(0, 0), Cell(1, 0), Cell(2, 0), Cell(0, 1), Cell(0, 2) };

        // Stepping from buffer one into buffer two comes first; the roles then swap on each step,
        // so 200 steps write both buffers many times.
        Steps(1);
        Assert.True(Buffer2[Cell(2, 2)] != 0, "the first step writes buffer two");
        Assert.False(Get<bool>(Ripple, "swapMe"));
        Steps(199);

        // Row 0 and column 0 are read as neighbours but not written, so the splash heights stay in
        // buffer one and buffer two keeps its zeros there.
        Assert.All(border, i => Assert.Equal(1000, Buffer1[i]));
        Assert.All(border, i => Assert.Equal(0, Buffer2[i]));
        // The bitwise or is zero only when both heights are zero, so a wave in either buffer is
        // enough.
        Assert.NotEqual(0, Buffer1[Cell(6, 6)] | Buffer2[Cell(6, 6)]);
    }

    [Fact]
    public void GradientImageFollowsItsIndexRulesAndLeavesTheTopRowAlone()
    {
        Place();
        Ripple.splashAtDead(960, 540);
        Ripple.splashAtDead(30, 30); // a block at (1, 1) too, so cells near the start have slopes
        // Copied because the step writes the image in place.
        var initial = Pix.ToArray();

        Steps(1);

        var h = Buffer2; // the step wrote buffer two
        var pix = Pix;
        int n = pix.Length, cols = Cols, rows = Rows;
        // These rules also keep the reads in range: index 0 is a multiple of rows, so h[−1] is not
        // read, and i < cols keeps i − cols from going negative. The loop stops one row early, so
        // i + cols is at most n − 2.
        for (var i = 0; i < n - W; i++)
        {
            var r = i % rows == 0 ? 0f : (h[i + 1] - h[i - 1]) / 1000f;
            var g = i < cols ? 0f : (h[i + cols] - h[i - cols]) / 1000f;
            Assert.Equal(new Color(r, g, 0.5f, 1), pix[i]);
        }
        for (var i = n - W; i < n; i++) Assert.Equal(initial[i], pix[i]);
        // Without a real slope in both channels the loop above would also pass on a flat image.
        Assert.Contains(pix.Take(n - W), c => c.r != 0);
        Assert.Contains(pix.Take(n - W), c => c.g != 0);
    }

    [Fact]
    public void GradientRedIsZeroOnMultiplesOfRowsEvenWhereTheSlopeIsNot()
    {
        Place();
        // Row 1 starts at index W = 96; rows = 53, so index 106 (a multiple of 53) sits inside the splash's slope.
        Call(Ripple, "splashAtPoint", 11, 1);
        Steps(1);
        var h = Buffer2;
        // Shows that the slope at 106 is real, so the zero red below comes from the index rule and
        // not from level water.
        Assert.NotEqual(0, h[107] - h[105]);
        Assert.Equal(0f, Pix[106].r);
        Assert.NotEqual(0f, Pix[105].r + Pix[107].r);
    }

    /// <summary>
    /// The cell is scaled as for a splash, then kept at least 10 cells from the ends: x = 1919
    /// gives 94, held to 95 − 10 = 85, and y = 1079 gives 52, held to 53 − 10 = 43.
    /// </summary>
    [Theory]
    [InlineData(0, 540, 10, 26)]
    [InlineData(1919, 540, 85, 26)]
    [InlineData(960, 0, 47, 10)]
    [InlineData(960, 1079, 47, 43)]
    [InlineData(300, 800, 14, 39)]
    public void AHeldPointerSplashesOnEveryStepAtItsClampedCell(float x, float y, int column, int row)
    {
        Place();
        Backend.SetPointer(new Vector2(x, y), primaryHeld: true);
        Frame();

        Assert.True(Get<bool>(Ripple, "checkkey"));
        Assert.Equal((column, row), (Get<int>(Ripple, "column"), Get<int>(Ripple, "row")));
        Set(Ripple, "waterswitch", false); // isolate the splash from the propagation
        Steps(3);
        // One frame recorded the cell and three steps each added 1000, so the splash belongs to
        // the step and not to the frame.
        Assert.Equal(3000, Buffer1[Cell(column, row)]);
    }

    [Fact]
    public void ATouchCountsOnlyInTheFrameItBegan()
    {
        Place();
        var at = new Vector2(500, 500);
        Backend.SetTouches([new Touch(0, at, TouchPhase.Began)]);
        Backend.SetPointer(at, primaryHeld: false);
        Frame();
        Assert.True(Get<bool>(Ripple, "checkkey"));

        Backend.SetTouches([new Touch(0, at, TouchPhase.Stationary)]);
        Frame();
        Assert.False(Get<bool>(Ripple, "checkkey"));
        Frame();
        Assert.False(Get<bool>(Ripple, "checkkey"));

        // The stationary touch is still set, so only the held pointer can turn the flag on again.
        Backend.SetPointer(at, primaryHeld: true);
        Frame();
        Assert.True(Get<bool>(Ripple, "checkkey"));
    }

    /// <summary>
    /// The centre cell is raised before p − 1 = −1 is reached, so the exception leaves one cell
    /// changed and the other eight untouched.
    /// </summary>
    [Fact]
    public void SplashAtTheOriginRaisesCellZeroThenFailsAtMinusOne()
    {
        Place();

        Assert.Throws<IndexOutOfRangeException>(() => Ripple.splashAtDead(0, 0));

        Assert.Equal(1000, Buffer1[0]);
        Assert.Equal(1000, Buffer1.Sum());
    }

    [Fact]
    public void SplashOnTheLeftEdgeWrapsIntoTheRowBelow()
    {
        Place();

        Ripple.splashAtDead(0, 540); // column 0, row 26

        Assert.Equal(1000, Buffer1[Cell(Cols, 25)]); // p − 1: the last cell of the row below
        Assert.Equal(1000, Buffer1[Cell(Cols, 26)]); // p + W − 1
        Assert.Equal(1000, Buffer1[Cell(Cols, 24)]); // p − W − 1
        // Nine writes of 1000: each stays inside the array, so the wrap raises no exception.
        Assert.Equal(9000, Buffer1.Sum());
    }

    [Fact]
    public void ADisabledRippleIgnoresSplashesStopsSteppingAndIsNotDrawn()
    {
        Place();
        // Draws once before the upload count is taken, so that only uploads made while disabled
        // could change it.
        Frame();
        Ripple.Enabled = false;
        var uploads = Backend.Graphics.UploadCount;

        // This call still raises its block while the component is disabled, whereas splashAtPoint
        // does nothing; had both landed, the sum would be 18000.
        Ripple.splashAtDead(960, 540);
        Call(Ripple, "splashAtPoint", 40, 20);
        Steps(10);
        Frame(2);

        Assert.Equal(0, Timers.ActiveCount);
        Assert.False(Get<bool>(Ripple, "waterswitch"));
        Assert.Equal(9000, Buffer1.Sum()); // only the direct block; no step ran
        Assert.All(Buffer2, v => Assert.Equal(0, v));
        Assert.Equal(uploads, Backend.Graphics.UploadCount);
        Assert.DoesNotContain(Backend.Graphics.LastFrame, c => c.Material == Ripple.material);

        Ripple.Enabled = true;
        Steps(1);
        Assert.Equal(1, Timers.ActiveCount);
        // The block raised while disabled is still in buffer one, and the first step after
        // enabling spreads it.
        Assert.Contains(Buffer2, v => v != 0);
    }

    [Fact]
    public void AfterFreeRippleSplashesStillLandButTheImageStaysFrozenWhileFramesGoOn()
    {
        Place();
        Ripple.splashAtDead(960, 540);
        Steps(4);
        Frame();
        var frozen = Pix.ToArray();
        var buffer2 = Buffer2.ToArray();

        Ripple.FreeRipple();
        // Reset does not undo FreeRipple: the timer count below stays at zero.
        Ripple.Reset();
        Ripple.splashAtDead(480, 270);
        var uploads = Backend.Graphics.UploadCount;
        Steps(20);
        Frame(3);

        Assert.Equal(0, Timers.ActiveCount);
        Assert.True(Get<bool>(Ripple, "waterswitch"));
        // 480 / 1920 × 95 = 23.75 and 270 / 1080 × 53 = 13.25, truncated. The first splash's waves
        // have not come this far, so the cell holds exactly one splash.
        Assert.Equal(1000, Buffer1[Cell(23, 13)]);
        Assert.Equal(buffer2, Buffer2);
        Assert.Equal(frozen, Pix);
        // The frozen image is on the device already: frames go on drawing it without uploading it again.
        Assert.Equal(uploads, Backend.Graphics.UploadCount);
        Assert.Contains(Backend.Graphics.LastFrame, c => c.Material == Ripple.material);
    }

    [Fact]
    public void WhileRipplesMoveThePictureGoesThroughTheMaterialInOnePass()
    {
        Place();
        Ripple.splashAtDead(960, 540);
        Steps(2);
        Frame();

        // The distortion reads the camera's picture itself: no screen copy comes first.
        var distort = Assert.Single(Backend.Graphics.LastFrame, c => c.Kind == GraphicsCommandKind.Pass);
        Assert.Null(distort.Target); // the camera draws to the screen
        Assert.Same(Ripple.material, distort.Material);
        Assert.Equal(-1, distort.Pass);
        Assert.Same(Get<Texture2D>(Ripple, "norTex"), distort.MaterialTextures!["_NorTex"]);
        Assert.Same(distort.Source, distort.GlobalTextures!["sc"]);
        Assert.Equal((1920, 1080), (distort.Source!.Width, distort.Source.Height));
        // Zero means that each texture borrowed from the pool for the frame was given back.
        Assert.Equal(0, Backend.Graphics.Pool.LentCount);
    }

    [Fact]
    public void WithoutAMaterialTheImageIsCopiedUnchanged()
    {
        Place();
        Ripple.material = null;
        Ripple.splashAtDead(960, 540);
        Steps(2);
        Frame();
        PlainPassOnly();
    }

    [Fact]
    public void AtRestTheRippleIdlesAndASplashWakesItUntilTheWaterIsStillAgain()
    {
        Place();
        Frame();
        // A step and a second frame come before the counts are taken, so work done only at the
        // start is not mistaken for activity at rest.
        Steps(1);
        Frame();
        PlainPassOnly();
        // At rest nothing changes: no step writes the image and no frame uploads it.
        var uploads = Backend.Graphics.UploadCount;
        var pix = Pix.ToArray();
        Steps(40);
        Frame(5);
        Assert.Equal(uploads, Backend.Graphics.UploadCount);
        Assert.Equal(pix, Pix);
        PlainPassOnly();

        // A splash moves the water: the image changes, is uploaded and distorts the picture.
        Ripple.splashAtDead(960, 540);
        Steps(2);
        Frame();
        Assert.True(Backend.Graphics.UploadCount > uploads);
        Assert.Contains(Backend.Graphics.LastFrame, c => c.Material == Ripple.material);

        // The rings die down to nothing (the damping takes every cell to zero) and the ripple idles again.
        for (var i = 0; i < 400 && (Buffer1.Any(v => v != 0) || Buffer2.Any(v => v != 0)); i++) Steps(10);
        Assert.All(Buffer1, v => Assert.Equal(0, v));
        Assert.All(Buffer2, v => Assert.Equal(0, v));
        Steps(1);
        Frame();
        PlainPassOnly();
        // The last row is left out because the gradient step does not write it.
        Assert.All(Pix.Take(Pix.Length - W), c => Assert.Equal((0f, 0f), (c.r, c.g)));
    }

    /// <summary>
    /// Expects the frame's only pass to be a plain copy to the screen. It reads the last frame
    /// drawn, so call Frame first.
    /// </summary>
    void PlainPassOnly()
    {
        var passes = Backend.Graphics.LastFrame.Where(c => c.Kind == GraphicsCommandKind.Pass).ToList();
        var pass = Assert.Single(passes);
        Assert.Null(pass.Material);
        Assert.Null(pass.Target);
        Assert.Equal(0, Backend.Graphics.Pool.LentCount);
    }

    [Fact]
    public void AResizedScreenGetsAGridOfItsOwnSizeAtRest()
    {
        Place(1920, 1080);
        Ripple.splashAtDead(960, 540);
        Steps(3);
        Frame();
        var before = Get<Texture2D>(Ripple, "norTex");

        Backend.ScreenWidth = 1280;
        Backend.ScreenHeight = 720;
        // The frame notices the new size and rebuilds the grid; the old waves are dropped, not
        // rescaled.
        Frame();
        Assert.Equal((79, 44), (Cols, Rows));
        Assert.Equal(80 * 45, Buffer1.Length);
        Assert.All(Buffer1, v => Assert.Equal(0, v));
        Assert.All(Buffer2, v => Assert.Equal(0, v));
        var after = Get<Texture2D>(Ripple, "norTex");
        Assert.Equal((80, 45), (after.Width, after.Height));
        // The old texture is checked only after one more frame, by which time it must be gone.
        Frame();
        Assert.False(before.Exists());

        // Splashes and the pointer map onto the new grid.
        Ripple.splashAtDead(640, 360);
        // 640 / 1280 × 79 = 39.5 and 360 / 720 × 44 = 22, truncated. The pointer gives the same
        // cell, as it lies at least 10 cells from each end.
        Assert.Equal(1000, Buffer1[Cell(39, 22)]);
        Backend.SetPointer(new Vector2(640, 360), primaryHeld: true);
        Frame();
        Assert.Equal((39, 22), (Get<int>(Ripple, "column"), Get<int>(Ripple, "row")));
    }

    [Fact]
    public void DestroyingTheRippleStopsItsTimerForGood()
    {
        Place();
        Ripple.splashAtDead(960, 540);
        Steps(2);
        var before1 = Buffer1.ToArray();
        var before2 = Buffer2.ToArray();

        GameEngine.Destroy(Ripple);
        // The destruction is given a frame to take effect before the timer advances.
        Frame();
        Steps(40);
        // Calls the timer's handler directly, since a stopped timer no longer would; the buffers
        // must stay as copied above.
        Call(Ripple, "swap", new object(), EventArgs.Empty); // a tick that was already on its way

        Assert.Equal(0, Timers.ActiveCount);
        Assert.Equal(before1, Buffer1);
        Assert.Equal(before2, Buffer2);
        Assert.False(Get<Texture2D>(Ripple, "norTex").Exists());
    }

    [Fact]
    public void APointerSplashOffATinyGridIsLoggedInsteadOfEndingTheProcess()
    {
        // With a stride of 7, p = 10 × 7 + 10 = 80 and the block's lowest index is 72, beyond the
        // 49 cells.
        Place(120, 120); // 7 × 7 cells: the clamp to cell 10 puts the whole block outside
        var errors = new List<string>();
        Engine.LogStream.MessageReceivedThreaded += (text, _, level) => { if (level == LogLevel.Error) errors.Add(text); };
        Backend.SetPointer(new Vector2(60, 60), primaryHeld: true);
        Frame();

        Steps(3);

        // Three steps leave one error line, not one per step, and no exception reaches the test.
        Assert.Single(errors);
        Assert.Contains("OrviRipple", errors[0]);
    }
}
