using System.Numerics;
using Ludo.Platform;

namespace Ludo;

public static partial class GameArt
{
    /// <summary>An inactive firework for a seat at <paramref name="position"/>: the game copies it and switches the copy
    /// on when a piece reaches the goal. Three layers burst a few times each around the spot: big shells in the seat's
    /// colour, quick white-gold sparkles and a lighter tint of the seat's colour. Everything falls, slows and fades;
    /// the seat-coloured layer on the root outlives the others, and when it is done the whole copy removes itself.</summary>
    public static SceneObject MakeFireworkTemplate(Runtime rt, int seat, Vector3 position)
    {
        var col = SeatColor(seat);
        var root = new SceneObject(rt, "Firework P" + (seat + 1));
        root.SetActive(false);
        root.Transform.Position = position;

        var shells = root.AddComponent<ParticleSystem>();
        shells.BurstCount = 90;
        shells.ExtraBursts = 3;
        shells.BurstInterval = 0.38f;
        shells.MaxParticles = shells.BurstCount * (shells.ExtraBursts + 1);
        shells.MinSpeed = 9f; shells.MaxSpeed = 14f;
        shells.MinLife = 1.0f; shells.MaxLife = 1.6f;
        shells.Gravity = new Vector3(0, -7f, 0);
        shells.Drag = 1.6f;
        shells.StartSize = 1.7f; shells.EndSize = 0.35f;
        shells.StartColor = Mix(col, Vector4.One, 0.15f);
        shells.EndColor = col with { W = 0f };
        shells.BurstSpread = 5f;
        shells.DestroyWhenDone = true;
        shells.Additive = false; // blended, so the seat's colour shows on the light board

        AddFireworkLayer(rt, root, "Sparkles", p =>
        {
            p.BurstCount = 45;
            p.ExtraBursts = 2;
            p.BurstInterval = 0.5f;
            p.MinSpeed = 10f; p.MaxSpeed = 16f;
            p.MinLife = 0.45f; p.MaxLife = 0.9f;
            p.Gravity = new Vector3(0, -9f, 0);
            p.Drag = 2.2f;
            p.StartSize = 1.1f; p.EndSize = 0.2f;
            p.StartColor = new Vector4(1f, 0.97f, 0.8f, 1f);
            p.EndColor = new Vector4(1f, 0.75f, 0.3f, 0f);
            p.BurstSpread = 5f;
        });
        AddFireworkLayer(rt, root, "Glow", p =>
        {
            p.BurstCount = 40;
            p.ExtraBursts = 2;
            p.BurstInterval = 0.45f;
            p.MinSpeed = 4f; p.MaxSpeed = 8f;
            p.MinLife = 0.7f; p.MaxLife = 1.2f;
            p.Gravity = new Vector3(0, -4f, 0);
            p.Drag = 1.2f;
            p.StartSize = 1.4f; p.EndSize = 0.25f;
            p.StartColor = Mix(col, Vector4.One, 0.55f);
            p.EndColor = Mix(col, Vector4.One, 0.2f) with { W = 0f };
            p.BurstSpread = 4f;
            p.Additive = false;
        });
        return root;
    }

    static void AddFireworkLayer(Runtime rt, SceneObject root, string name, Action<ParticleSystem> setup)
    {
        var o = new SceneObject(rt, name);
        o.Transform.SetParent(root.Transform, false);
        var p = o.AddComponent<ParticleSystem>();
        setup(p);
        p.MaxParticles = p.BurstCount * (p.ExtraBursts + 1);
        p.DestroyWhenDone = true;
    }
}
