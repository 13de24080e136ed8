using System.Numerics;

namespace Ludo.Platform;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh Mesh;
    public Material Material;
    /// <summary>Draws a soft dark disc on the ground under the object (cheap shadow).</summary>
    public bool BlobShadow;
    public float BlobShadowRadius = 1f;

    public override void OnEnable() => Runtime.Renderables.Add(this);
    public override void OnDisable() => Runtime.Renderables.Remove(this);

    /// <summary>A new object named <paramref name="name"/> at a world position, drawing a mesh with a material.</summary>
    public static MeshRenderer Create(Runtime rt, string name, Mesh mesh, Material material, Vector3 position, Transform parent = null)
    {
        var o = new SceneObject(rt, name);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }
}

/// <summary>The scene's directional light: it shines along its transform's forward.</summary>
public sealed class DirectionalLight : Component
{
    public Vector3 Color = Vector3.One;
    public float Intensity = 1f;

    public override void OnEnable() => Runtime.Lighting.Sun = this;
    public override void OnDisable() { if (Runtime.Lighting.Sun == this) Runtime.Lighting.Sun = null; }
}

/// <summary>Scene-wide lighting values.</summary>
public sealed class LightingSettings
{
    public Vector3 Ambient = new(0.35f, 0.36f, 0.4f);
    public DirectionalLight Sun;
    /// <summary>Height of the ground that blob shadows are drawn on.</summary>
    public float GroundHeight;
}

/// <summary>The set of enabled renderers, in the order they were enabled.</summary>
public sealed class RenderableSet
{
    readonly List<MeshRenderer> _items = new();
    readonly List<ParticleSystem> _particles = new();
    public IReadOnlyList<MeshRenderer> Renderers => _items;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;
    internal void Add(MeshRenderer r) { if (!_items.Contains(r)) _items.Add(r); }
    internal void Remove(MeshRenderer r) => _items.Remove(r);
    internal void Add(ParticleSystem p) { if (!_particles.Contains(p)) _particles.Add(p); }
    internal void Remove(ParticleSystem p) => _particles.Remove(p);
}
