/// <summary>
/// Lock-free subscription of a delegate field: the new list (the old one plus the handler, or less its last
/// occurrence) is stored only if no other thread changed the field in between; otherwise the step is repeated with
/// the list found there. Safe from any thread.
/// </summary>
internal static class LockFreeEvent
{
    public static void Add<T>(ref T? field, T handler) where T : Delegate => Swap(ref field, handler, static (list, h) => (T?)Delegate.Combine(list, h));

    public static void Remove<T>(ref T? field, T handler) where T : Delegate => Swap(ref field, handler, static (list, h) => (T?)Delegate.Remove(list, h));

    static void Swap<T>(ref T? field, T handler, Func<T?, T, T?> change) where T : Delegate
    {
        var seen = Volatile.Read(ref field);
        while (true)
        {
            var found = Interlocked.CompareExchange(ref field, change(seen, handler), seen);
            if (ReferenceEquals(found, seen)) return;
            seen = found;
        }
    }
}
