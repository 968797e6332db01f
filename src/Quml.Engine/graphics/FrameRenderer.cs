namespace Quml.Engine;

/// <summary>
/// Draws one frame on a device, the same way for every backend: each enabled camera in depth order draws the
/// renderers into its target, or into a temporary texture that its screen effects then carry to the target in
/// component order; the screen UI of every canvas comes last. A camera draws its meshes first (those inside its
/// view: opaque ones front to back, then transparent ones back to front, by render queue first), then the flat
/// renderers in sorting order.
/// </summary>
public static partial class FrameRenderer
{
    public static void RenderFrame(GameEngine engine, GraphicsDevice device)
    {
        device.BeginFrame();
        var cameras = engine.Lifecycle.ComponentsOf<Camera>().Where(c => c.Created && c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();
        if (cameras.Count == 0)
        {
            device.SetTarget(null);
            device.Clear(Color.Black);
        }
        else
        {
            var renderers = engine.Lifecycle.ComponentsOf<Renderer>().Where(r => r.Created && r.IsActiveAndEnabled).OrderBy(r => r.SortingOrder).ToList();
            var scene = Scene3D.Gather(engine);
            foreach (var camera in cameras) RenderCamera(engine, device, camera, renderers, scene);
        }
        device.SetTarget(null);
        DrawUI(engine, device);
    }

    // The texts of the frame's UI, gathered before it is drawn (main thread only, kept between frames).
    static readonly List<string> s_texts = [];

    static void DrawUI(GameEngine engine, GraphicsDevice device)
    {
        var canvases = engine.Lifecycle.ComponentsOf<Canvas>().Where(c => c.Created && c.IsActiveAndEnabled).OrderBy(c => c.SortingOrder).ToList();
        s_texts.Clear();
        foreach (var canvas in canvases) GatherTexts(canvas.Transform);
        if (s_texts.Count > 0) device.PrepareText(s_texts);
        s_texts.Clear();
        foreach (var canvas in canvases) DrawTree(device, canvas.Transform);
    }

    static void GatherTexts(Transform node)
    {
        if (!node.SceneObject.ActiveInHierarchy) return;
        foreach (var c in node.SceneObject.Components)
            if (c is Text { Created: true, IsActiveAndEnabled: true } text && !string.IsNullOrEmpty(text.Value)) s_texts.Add(text.Value);
        foreach (var child in node.Children) GatherTexts(child);
    }

    static void DrawTree(GraphicsDevice device, Transform node)
    {
        if (!node.SceneObject.ActiveInHierarchy) return;
        foreach (var c in node.SceneObject.Components)
        {
            if (c is not UIElement element || !element.Created || !element.IsActiveAndEnabled) continue;
            try
            {
                element.Draw(device, element.ScreenRect);
            }
            catch (Exception e)
            {
                GameEngine.Log.Exception(e, element);
            }
        }
        foreach (var child in node.Children) DrawTree(device, child);
    }

    static void RenderCamera(GameEngine engine, GraphicsDevice device, Camera camera, List<Renderer> renderers, Scene3D scene)
    {
        var target = camera.TargetTexture.Exists() ? camera.TargetTexture : null;
        var effects = camera.SceneObject.Components
            .Where(c => c is IImageEffect && c.Created && c.IsActiveAndEnabled)
            .ToList();
        if (effects.Count == 0)
        {
            DrawScene(device, camera, target, renderers, scene);
            return;
        }
        int w = camera.PixelWidth, h = camera.PixelHeight;
        // Meshes need a depth buffer in the image the effects take; a flat scene keeps the lighter texture.
        var source = RenderTexture.GetTemporary(w, h, scene.IsEmpty ? 0 : 24);
        var after = scene.HasAfterEffects;
        DrawScene(device, camera, source, renderers, scene, after ? false : null);
        for (var i = 0; i < effects.Count; i++)
        {
            var destination = i == effects.Count - 1 ? target : RenderTexture.GetTemporary(w, h);
            try
            {
                ((IImageEffect)effects[i]).OnRenderImage(source, destination);
            }
            catch (Exception e)
            {
                // A failing effect is logged and skipped, so the picture still reaches the screen.
                engine.LogStream.Exception(e, effects[i]);
                device.FullScreenPass(source, destination, null, -1);
            }
            RenderTexture.ReleaseTemporary(source);
            source = destination!;
        }
        if (!after) return;
        // What must not be distorted goes over the effects' result, in front of everything the picture shows.
        device.SetTarget(target);
        device.ClearDepth();
        scene.Draw(device, camera, afterEffects: true);
    }

    static void DrawScene(GraphicsDevice device, Camera camera, RenderTexture? target, List<Renderer> renderers, Scene3D scene, bool? afterEffects = null)
    {
        device.SetTarget(target);
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                device.Clear(camera.BackgroundColor);
                break;
            case CameraClearFlags.Sky:
                device.Clear(camera.HorizonColor);
                DrawSky(device, camera, target);
                break;
            case CameraClearFlags.DepthOnly:
                device.ClearDepth();
                break;
        }
        if (!scene.IsEmpty) scene.Draw(device, camera, afterEffects);
        foreach (var r in renderers)
        {
            try
            {
                r.Draw(camera, device);
            }
            catch (Exception e)
            {
                GameEngine.Log.Exception(e, r);
            }
        }
    }
}
