/*
 * Colliders add and remove themselves here as they are enabled and disabled, and Raycast tests
 * that list one by one, so its cost grows with the number registered.
 */
namespace Ludo.Platform;

/// <summary>Ray casts against the enabled colliders of the scene.</summary>
public sealed class PhysicsWorld
{
    readonly Runtime _rt;
    readonly List<Collider> _colliders = new();

    internal PhysicsWorld(Runtime rt) { _rt = rt; }

    public int ColliderCount => _colliders.Count;

    /// <summary>
    /// Ignoring a duplicate keeps one entry per collider, so a single Remove is enough to take it
    /// out.
    /// </summary>
    internal void Add(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void Remove(Collider c) => _colliders.Remove(c);

    internal void OnObjectDestroyed(SceneObject o)
    {
        // Going backwards, RemoveAt shifts only entries already checked, so none is skipped.
        for (int i = _colliders.Count - 1; i >= 0; i--)
            if (_colliders[i].SceneObject == o) _colliders.RemoveAt(i);
    }

    /// <summary>The nearest collider hit within <paramref name="maxDistance"/> on a layer of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything)
    {
        hit = default;
        float best = float.PositiveInfinity;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c._destroyed || !LayerMask.Contains(layerMask, c.SceneObject.Layer)) continue;
            // A hit exactly at maxDistance counts, and on a tie the earlier entry stays: distances
            // 5, 3, 3 give the second collider.
            if (!c.Intersect(ray, out float d) || d > maxDistance || d >= best) continue;
            best = d;
            hit.Collider = c;
            hit.Distance = d;
            hit.Point = ray.GetPoint(d);
        }
        return hit.Collider != null;
    }
}
