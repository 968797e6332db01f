namespace Quml.Engine;

/// <summary>
/// Lends render textures for passes that need one only for a moment. A released texture is lent again to the next
/// request of the same size, depth and format; one that nobody asked for during <see cref="KeepFrames"/> frames is
/// destroyed.
/// </summary>
public sealed class RenderTexturePool
{
    /// <summary>Frames a free texture is kept for reuse.</summary>
    public const int KeepFrames = 30;

    readonly List<RenderTexture> _free = [];
    readonly HashSet<RenderTexture> _lent = [];
    int _frame;

    /// <summary>Textures currently lent out.</summary>
    public int LentCount => _lent.Count;

    /// <summary>Textures kept for reuse.</summary>
    public int FreeCount => _free.Count;

    internal RenderTexture Get(int width, int height, int depth, RenderTextureFormat format)
    {
        var resolved = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
        var index = _free.FindIndex(t => t.Width == width && t.Height == height && t.Depth == depth && t.Format == resolved);
        RenderTexture texture;
        if (index >= 0)
        {
            texture = _free[index];
            _free.RemoveAt(index);
        }
        else
        {
            texture = new RenderTexture(width, height, depth, resolved, "TempBuffer " + width + "x" + height) { FromPool = true };
        }
        texture.IsTemporaryInUse = true;
        _lent.Add(texture);
        return texture;
    }

    internal void Release(RenderTexture texture)
    {
        if (!texture.FromPool) throw new ArgumentException($"{texture.Name} did not come from the temporary pool", nameof(texture));
        if (!_lent.Remove(texture)) return;
        texture.IsTemporaryInUse = false;
        texture.ReleasedAtFrame = _frame;
        if (texture.IsDestroyed) return;
        _free.Add(texture);
    }

    /// <summary>Called once per rendered frame: drops the textures nobody reused for a while.</summary>
    internal void EndFrame()
    {
        _frame++;
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            if (_frame - _free[i].ReleasedAtFrame <= KeepFrames) continue;
            _free[i].Dispose();
            _free.RemoveAt(i);
        }
    }

    internal void Clear()
    {
        foreach (var t in _free) t.Dispose();
        foreach (var t in _lent) t.Dispose();
        _free.Clear();
        _lent.Clear();
    }
}
