/*
 * Draws the sky, the meshes and the lines of a camera's image. RenderFrame gathers the scene once,
 * and each camera then runs Draw on it, after DrawSky if its clear flags ask for a sky. Draw turns
 * the gathered renderers into DrawItems for that one camera, culls them against its view volume,
 * sorts them with DrawOrder and submits them between BeginMeshes and EndMeshes. The device's
 * target must be set beforehand, since nothing here sets it. A camera with screen effects may call
 * Draw twice, once for each side of the AfterScreenEffects split.
 */
using System.Numerics;

namespace Quml.Engine;

// Meshes, lines and the sky.
public static partial class FrameRenderer
{
    /// <summary>
    /// One sky material serves every camera, so DrawSky must write all its colours and rays again
    /// before each draw.
    /// </summary>
    static Material? s_sky;
    static Material? s_line;

    /// <summary>The material lines without one of their own draw with: unlit vertex colours, both sides, blended.</summary>
    internal static Material LineMaterial => s_line ??= new Material(StandardShaders.Unlit, "Line") { Color = Color.White, Blend = BlendMode.Alpha, Cull = CullMode.Off };

    static void DrawSky(GraphicsDevice device, Camera camera, RenderTexture? target)
    {
        var sky = s_sky ??= new Material(StandardShaders.Sky, "Sky");
        int w = target?.Width ?? device.ScreenWidth, h = target?.Height ?? device.ScreenHeight;
        sky.SetColor("_SkyColor", camera.SkyColor);
        sky.SetColor("_HorizonColor", camera.HorizonColor);
        sky.SetColor("_GroundColor", camera.GroundColor);
        // The rays through the target's four corners, in pixels from the lower left, tell the
        // shader which way each part of the image looks. For an orthographic camera all four are
        // the same direction.
        sky.SetVector("_RayLL", new Vector4(camera.ScreenPointToRay(new Vector2(0, 0)).Direction, 0));
        sky.SetVector("_RayLR", new Vector4(camera.ScreenPointToRay(new Vector2(w, 0)).Direction, 0));
        sky.SetVector("_RayUR", new Vector4(camera.ScreenPointToRay(new Vector2(w, h)).Direction, 0));
        sky.SetVector("_RayUL", new Vector4(camera.ScreenPointToRay(new Vector2(0, h)).Direction, 0));
        device.DrawQuad(QuadDraw.FullTarget(w, h, null, sky, -1));
    }

    /// <summary>
    /// The meshes and lines of one frame, gathered once and drawn by every camera. The lists are kept between frames,
    /// so drawing allocates nothing once they have grown to the scene's size.
    /// </summary>
    internal sealed class Scene3D
    {
        /// <summary>
        /// One instance per thread, refilled by each Gather: a scene returned earlier on the same
        /// thread is this same object, with its contents replaced.
        /// </summary>
        [ThreadStatic] static Scene3D? t_cached;

        readonly List<MeshRenderer> _meshes = [];
        readonly List<LineRenderer> _lines = [];
        readonly List<DrawItem> _items = [];
        DirectionalLight? _light;

        /// <summary>
        /// Judged before any culling. RenderCamera uses it to choose a temporary texture without a
        /// depth buffer, and the light does not count.
        /// </summary>
        public bool IsEmpty => _meshes.Count == 0 && _lines.Count == 0;

        /// <summary>Some of the meshes or lines are drawn after the screen effects.</summary>
        public bool HasAfterEffects => _meshes.Exists(m => m.AfterScreenEffects) || _lines.Exists(l => l.AfterScreenEffects);

        public static Scene3D Gather(GameEngine engine)
        {
            var scene = t_cached ??= new Scene3D();
            scene._meshes.Clear();
            scene._lines.Clear();
            scene._light = null;
            // Renderers without a live mesh are dropped here, which is why Draw reads Mesh without
            // a null check.
            foreach (var m in engine.Lifecycle.ComponentsOf<MeshRenderer>())
                if (m.Created && m.IsActiveAndEnabled && m.Mesh.Exists()) scene._meshes.Add(m);
            foreach (var l in engine.Lifecycle.ComponentsOf<LineRenderer>())
                if (l.Created && l.IsActiveAndEnabled) scene._lines.Add(l);
            // Only the first active light found is used; with none, the light stays null.
            foreach (var d in engine.Lifecycle.ComponentsOf<DirectionalLight>())
                if (d.Created && d.IsActiveAndEnabled)
                {
                    scene._light = d;
                    break;
                }
            return scene;
        }

        /// <param name="afterEffects">only the meshes and lines drawn after the screen effects (true), only the others
        /// (false), or all of them (null)</param>
        public void Draw(GraphicsDevice device, Camera camera, bool? afterEffects = null)
        {
            var view = RenderSettings.ViewFor(camera, _light, (float)GameEngine.Time.GameTime);
            Span<Vector4> planes = stackalloc Vector4[6];
            FrustumPlanes(view.ViewProjection, planes);
            _items.Clear();
            foreach (var r in _meshes)
            {
                // With null the pattern does not match, so nothing is filtered out.
                if (afterEffects is { } after && r.AfterScreenEffects != after) continue;
                var mesh = r.Mesh!;
                var toWorld = r.Transform.LocalToWorldMatrix;
                var bounds = mesh.Bounds.Transformed(toWorld);
                if (!Visible(bounds, planes)) continue;
                // Depth is measured along the camera's forward axis, not as straight distance:
                // from z = -10 looking along +z, a centre at (3, 0, 5) has depth 15. All submeshes
                // share it.
                var depth = Vector3.Dot(bounds.Center - view.CameraPosition, view.CameraForward);
                for (var s = 0; s < mesh.SubMeshCount; s++)
                {
                    var material = r.MaterialFor(s);
                    if (material is null || mesh.GetTriangles(s).Length == 0) continue;
                    _items.Add(new DrawItem(r, mesh, s, material, toWorld, depth));
                }
            }
            foreach (var line in _lines)
            {
                if (afterEffects is { } after && line.AfterScreenEffects != after) continue;
                Mesh? strip;
                try
                {
                    // The strip is built from the camera's position and direction, so it is made
                    // anew for each camera. A line that throws is logged and left out, and the
                    // rest still draw.
                    strip = line.BuildStrip(view.CameraPosition, view.CameraForward, camera.Projection == CameraProjection.Orthographic);
                }
                catch (Exception e)
                {
                    GameEngine.Log.Exception(e, line);
                    continue;
                }
                if (strip is null || !Visible(strip.Bounds, planes)) continue;
                var material = line.Material.Exists() ? line.Material : LineMaterial;
                var depth = Vector3.Dot(strip.Bounds.Center - view.CameraPosition, view.CameraForward);
                // The strip's vertices are already in world space, hence the identity matrix here
                // and the untransformed bounds in the culling test above.
                _items.Add(new DrawItem(line, strip, 0, material, Matrix4.Identity, depth));
            }
            if (_items.Count == 0) return;
            _items.Sort(DrawOrder.Instance);
            device.BeginMeshes(view);
            try
            {
                foreach (var item in _items)
                {
                    // A draw that fails with one of these two exceptions costs only its own item.
                    // Any other exception leaves the loop, but EndMeshes still runs.
                    try
                    {
                        device.DrawMesh(new MeshDraw(item.Mesh, item.SubMesh, item.Material, item.ObjectToWorld, item.Renderer));
                    }
                    catch (Exception e) when (e is InvalidOperationException or ArgumentException)
                    {
                        GameEngine.Log.Exception(e, item.Renderer);
                    }
                }
            }
            finally
            {
                device.EndMeshes();
            }
        }

        // Planes of the view volume from the rows of projection × view, each (n, d) with n · p + d ≥ 0 inside.
        static void FrustumPlanes(in Matrix4 m, Span<Vector4> planes)
        {
            var r0 = new Vector4(m.m00, m.m01, m.m02, m.m03);
            var r1 = new Vector4(m.m10, m.m11, m.m12, m.m13);
            var r2 = new Vector4(m.m20, m.m21, m.m22, m.m23);
            var r3 = new Vector4(m.m30, m.m31, m.m32, m.m33);
            // A point is inside when -w ≤ x, y, z ≤ w in clip space, so each side is the w row
            // plus or minus another row: left, right, bottom, top, near, far. For an orthographic
            // size of 5 and aspect 1, the first is (0.2, 0, 0, 1), that is x ≥ -5. The planes are
            // not normalised, as only the sign of the result matters.
            planes[0] = r3 + r0;
            planes[1] = r3 - r0;
            planes[2] = r3 + r1;
            planes[3] = r3 - r1;
            planes[4] = r3 + r2;
            planes[5] = r3 - r2;
        }

        /// <summary>
        /// Rejects a box only when it lies wholly outside a single plane, so a box near a corner of
        /// the view may pass without being seen, but one that is partly inside is kept.
        /// </summary>
        internal static bool Visible(in Bounds b, ReadOnlySpan<Vector4> planes)
        {
            foreach (var p in planes)
            {
                // How far the box extends towards the plane's inner side from its centre. With the
                // plane (0.2, 0, 0, 1) and an x extent of 2, a centre at x = -6 gives -1.2 + 1 +
                // 0.4 = 0.2 and is kept; one at x = -8 gives -0.2 and is culled.
                var reach = MathF.Abs(p.X) * b.Extents.X + MathF.Abs(p.Y) * b.Extents.Y + MathF.Abs(p.Z) * b.Extents.Z;
                if (p.X * b.Center.X + p.Y * b.Center.Y + p.Z * b.Center.Z + p.W + reach < 0) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// One submesh or line strip as seen by one camera; Depth depends on that camera, so items
    /// cannot be reused for another.
    /// </summary>
    readonly record struct DrawItem(Component Renderer, Mesh Mesh, int SubMesh, Material Material, Matrix4 ObjectToWorld, float Depth);

    /// <summary>By render queue; opaque surfaces near to far (fewer hidden pixels shaded), transparent ones far to near (correct mixing).</summary>
    sealed class DrawOrder : IComparer<DrawItem>
    {
        public static readonly DrawOrder Instance = new();

        public int Compare(DrawItem a, DrawItem b)
        {
            int qa = a.Material.RenderQueue, qb = b.Material.RenderQueue;
            if (qa != qb) return qa.CompareTo(qb);
            var transparent = a.Material.IsTransparent;
            // Within one queue, opaque items come before transparent ones, so both items compared
            // by depth below are of the same kind.
            if (transparent != b.Material.IsTransparent) return transparent ? 1 : -1;
            var byDepth = transparent ? b.Depth.CompareTo(a.Depth) : a.Depth.CompareTo(b.Depth);
            if (byDepth != 0) return byDepth;
            // List.Sort is not stable, and submeshes of one mesh always tie on depth, so these
            // last keys keep equal items from changing places between frames.
            var byOrder = a.Renderer.Order.CompareTo(b.Renderer.Order);
            return byOrder != 0 ? byOrder : a.SubMesh.CompareTo(b.SubMesh);
        }
    }
}
