using System.Numerics;

namespace Ludo.Platform;

/// <summary>Simple burst particles (fireworks, sparkles): simulated on the game clock, drawn as small glowing quads.
/// With <see cref="DestroyWhenDone"/> the object removes itself once the burst has faded.</summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public Vector4 Color;
        public float Size;
        public bool Alive;
    }

    public int MaxParticles = 200;
    /// <summary>Particles emitted at once when the system starts (and on <see cref="Burst"/>).</summary>
    public int BurstCount = 80;
    /// <summary>Further bursts after the first, <see cref="BurstInterval"/> seconds apart.</summary>
    public int ExtraBursts;
    public float BurstInterval = 0.4f;
    public float MinSpeed = 4f, MaxSpeed = 9f;
    public float MinLife = 0.9f, MaxLife = 1.6f;
    public Vector3 Gravity = new(0, -6f, 0);
    public float Drag = 1.2f;
    public float StartSize = 0.5f, EndSize = 0.1f;
    public Vector4 StartColor = new(1, 0.9f, 0.4f, 1);
    public Vector4 EndColor = new(1, 0.3f, 0.1f, 0);
    /// <summary>Random spread of bursts around the object, in world units.</summary>
    public float BurstSpread = 0f;
    public bool PlayOnStart = true;
    /// <summary>Glowing particles add their light (they wash out to white on light ground); otherwise they are
    /// blended by alpha and keep their colours.</summary>
    public bool Additive = true;
    public bool DestroyWhenDone = true;

    Particle[] _particles;
    int _burstsLeft;
    float _nextBurst;
    float _elapsed;
    public int AliveCount { get; private set; }
    public ReadOnlySpan<Particle> Particles => _particles;
    public bool IsPlaying => AliveCount > 0 || _burstsLeft > 0;

    public override void Awake() => _particles = new Particle[Math.Max(1, MaxParticles)];
    public override void OnEnable() => Runtime.Renderables.Add(this);
    public override void OnDisable() => Runtime.Renderables.Remove(this);

    public override void Start()
    {
        if (!PlayOnStart) return;
        Burst();
        _burstsLeft = ExtraBursts;
        _nextBurst = BurstInterval;
    }

    /// <summary>Emits <see cref="BurstCount"/> particles from the object's position.</summary>
    public void Burst()
    {
        var rnd = Runtime.Services.Uniform;
        var centre = Transform.Position;
        if (BurstSpread > 0)
            centre += new Vector3(rnd.Range(-1f, 1f), rnd.Range(0f, 1f), rnd.Range(-1f, 1f)) * BurstSpread;
        int emitted = 0;
        for (int i = 0; i < _particles.Length && emitted < BurstCount; i++)
        {
            if (_particles[i].Alive) continue;
            // Even directions over the sphere.
            float z = rnd.Range(-1f, 1f), a = rnd.Range(0f, MathF.PI * 2);
            float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
            var dir = new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
            _particles[i] = new Particle
            {
                Position = centre,
                Velocity = dir * rnd.Range(MinSpeed, MaxSpeed),
                Life = rnd.Range(MinLife, MaxLife),
                Age = 0,
                Color = StartColor,
                Size = StartSize,
                Alive = true,
            };
            emitted++;
        }
        AliveCount += emitted;
    }

    public override void Update()
    {
        float dt = Runtime.Clock.DeltaTime;
        _elapsed += dt;
        if (_burstsLeft > 0 && _elapsed >= _nextBurst)
        {
            _burstsLeft--;
            _nextBurst += BurstInterval;
            Burst();
        }
        int alive = 0;
        float drag = MathF.Max(0, 1 - Drag * dt);
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= p.Life) { p.Alive = false; continue; }
            p.Velocity = (p.Velocity + Gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            float k = p.Age / p.Life;
            p.Color = Vector4.Lerp(StartColor, EndColor, k);
            p.Size = StartSize + (EndSize - StartSize) * k;
            alive++;
        }
        AliveCount = alive;
        if (DestroyWhenDone && alive == 0 && _burstsLeft == 0 && _elapsed > 0) Runtime.Destroy(SceneObject);
    }
}
