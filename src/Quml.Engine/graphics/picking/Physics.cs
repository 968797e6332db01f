namespace Quml.Engine;

/// <summary>Rays against every enabled collider of the current engine: the nearest hit, or all hits near to far.</summary>
public static class Physics
{
    /// <summary>The nearest collider <paramref name="ray"/> meets within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var found = false;
        foreach (var collider in GameEngine.Current.Lifecycle.ComponentsOf<Collider>())
        {
            if (!collider.Created || !collider.IsActiveAndEnabled) continue;
            if (!collider.Raycast(ray, out var h, maxDistance)) continue;
            if (found && h.Distance >= hit.Distance) continue;
            hit = h;
            found = true;
        }
        return found;
    }

    /// <summary>Every collider <paramref name="ray"/> meets within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit>();
        foreach (var collider in GameEngine.Current.Lifecycle.ComponentsOf<Collider>())
            if (collider.Created && collider.IsActiveAndEnabled && collider.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return [.. hits];
    }

    /// <summary>The nearest collider under a screen point (pixels, origin at the lower left) of <paramref name="camera"/>.</summary>
    public static bool Pick(Camera camera, System.Numerics.Vector2 screenPoint, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return Raycast(camera.ScreenPointToRay(screenPoint), out hit, maxDistance);
    }
}
