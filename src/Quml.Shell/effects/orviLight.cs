using Quml.Engine;

/// <summary>
/// Keeps <see cref="outer"/>, the matrix from world space to the texture space of the projector at
/// <see cref="projector_tr"/>: the projector's world-to-local matrix is read every frame and the product is
/// recomputed once a second on a worker thread. The worker computes under a lock and the main thread copies the
/// result into <see cref="outer"/> at its next frame, so code on the main thread never sees a half-written matrix.
/// The timer stops when the component is destroyed.
/// </summary>
public class orviLight : ScriptComponent
{
    private EffectTimer? t;
    public Transform? projector_tr;
    private Matrix4 correction;
    public Matrix4 outer;
    private float n = 0.3f;
    private float f = 50f;
    private float aspect = 1f;
    private float fov = 1f;
    private float d = 0f;
    private Matrix4 projM;
    private Matrix4 world2ProjView;

    // Guards projM, d and world2ProjView between the two threads and hands the worker's result to the main thread.
    private readonly object _gate = new();
    private Matrix4 _computed;
    private bool _computedFresh;
    private bool _destroyed;

    protected override void OnCreate()
    {
        correction = Matrix4.Identity;
        correction.m03 = 0.5f;
        correction.m13 = 0.5f;
        correction.m23 = 0.5f;
        correction.m33 = 1f;
        correction.m00 = 0.5f;
        correction.m11 = 0.5f;
        correction.m22 = 0.5f;
        t = new EffectTimer(Engine, 1000, Proj);
        t.Start();
    }

    protected override void OnUpdate()
    {
        var read = projector_tr.Exists();
        var matrix = read ? projector_tr!.WorldToLocalMatrix : default;
        lock (_gate)
        {
            if (read) world2ProjView = matrix;
            if (_computedFresh)
            {
                outer = _computed;
                _computedFresh = false;
            }
        }
    }

    protected override void OnDestroyed()
    {
        lock (_gate) _destroyed = true;
        t?.Dispose();
    }

    private void Proj(object source, EventArgs e)
    {
        lock (_gate)
        {
            if (_destroyed) return;
            d = 1f / MathF.Tan(fov * 0.5f);
            projM.m00 = d / aspect;
            projM.m11 = d;
            projM.m22 = (n + f) / (n - f);
            projM.m32 = 1f;
            projM.m23 = (2f * n) * f / (n - f);
            projM.m33 = 0f;
            _computed = (correction * projM) * world2ProjView;
            _computedFresh = true;
        }
    }
}
