using System.Runtime.CompilerServices;
/// <summary>
/// The managed objects a Lua state can see, by the integer index their userdata carries. An object has one index while
/// Lua holds it (so the same object is the same userdata), and the index is freed when Lua collects its userdata.
/// No GCHandle is taken: the table holds the objects, and a lookup is an array read.
/// </summary>
internal sealed class LuaObjectTable
{
    readonly Dictionary<object, int> _indexOf = new(ReferenceEqualityComparer.Instance);
    readonly Stack<int> _free = new();
    object?[] _slots = new object?[256];
    int _next = 1; // 0 and negatives never name an object: the library answers -1 for "no object"

    /// <summary>Objects held for Lua right now.</summary>
    public int Count => _indexOf.Count;

    public object? Get(int index) => (uint)index < (uint)_next ? _slots[index] : null;

    public bool TryGetIndex(object obj, out int index) => _indexOf.TryGetValue(obj, out index);

    public int Add(object obj)
    {
        int index;
        if (_free.Count > 0) index = _free.Pop();
        else
        {
            index = _next++;
            if (index >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        }
        _slots[index] = obj;
        _indexOf.Add(obj, index);
        return index;
    }

    public void Remove(int index)
    {
        if ((uint)index >= (uint)_next || _slots[index] is not { } obj) return;
        _slots[index] = null;
        _indexOf.Remove(obj);
        _free.Push(index);
    }

    public void Clear()
    {
        Array.Clear(_slots);
        _indexOf.Clear();
        _free.Clear();
        _next = 1;
    }
}
