using System.Numerics;

namespace Ludo.Platform;

/// <summary>A ray: origin and unit direction in world space.</summary>
public readonly struct Ray
{
    public readonly Vector3 Origin;
    public readonly Vector3 Direction;
    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; Direction = Vector3.Normalize(direction); }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public float Distance;
    public Transform Transform => Collider?.Transform;
    public SceneObject SceneObject => Collider?.SceneObject;
}

/// <summary>Shape that rays can hit. Colliders follow their object's transform (position, rotation and scale).</summary>
public abstract class Collider : Component
{
    public override void OnEnable() => Runtime.Physics.Add(this);
    public override void OnDisable() => Runtime.Physics.Remove(this);

    /// <summary>Distance along <paramref name="ray"/> to this collider, or false.</summary>
    public abstract bool Intersect(in Ray ray, out float distance);
}

/// <summary>An oriented box, <see cref="Size"/> in the object's local units around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    public override bool Intersect(in Ray ray, out float distance)
    {
        distance = 0;
        var world = Transform.WorldMatrix;
        if (!Matrix4x4.Invert(world, out var inv)) return false;
        // Work in the box's local space, then measure the distance back in world space.
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var half = Size * 0.5f;
        var min = Center - half; var max = Center + half;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = Get(o, axis), da = Get(d, axis), lo = Get(min, axis), hi = Get(max, axis);
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        if (tmax < 0) return false;
        float tl = tmin >= 0 ? tmin : 0; // origin inside the box: hit at once
        var localHit = o + d * tl;
        distance = Vector3.Distance(ray.Origin, Vector3.Transform(localHit, world));
        return true;
    }

    static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}

/// <summary>A sphere of <see cref="Radius"/> (scaled by the object's largest scale) around <see cref="Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    public override bool Intersect(in Ray ray, out float distance)
    {
        distance = 0;
        var c = Transform.TransformPoint(Center);
        var s = Transform.LossyScale;
        float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var m = ray.Origin - c;
        float b = Vector3.Dot(m, ray.Direction);
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc > 0 && b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        distance = t < 0 ? 0 : t;
        return true;
    }
}
