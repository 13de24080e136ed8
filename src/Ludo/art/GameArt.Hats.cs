using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// The hats, made by our own code. Each hat is one object with one child, "Model", that draws a single mesh: the
/// colours are in the mesh, so that the one material of the hat can be swapped for the black silhouette of a hat not
/// owned yet and the whole hat turns black. A hat is put on a pawn by placing its object at
/// <see cref="HatAnchor"/> in the pawn's own space; the model inside is lowered so that its rim then sits on the
/// pawn's head. Hats carry no colliders, so a tap on a hatted pawn always reaches the pawn.
/// </summary>
public static partial class GameArt
{
    /// <summary>Where a hat's object is placed in the local space of the pawn that wears it.</summary>
    public static readonly Vector3 HatAnchor = new(0, 8.5f, 0);

    /// <summary>Height in the pawn's local space where a hat's rim sits: a little above the middle of the ball head
    /// (centre 2.55, radius 0.56), where the head is about 0.51 wide.</summary>
    public const float HatSeatHeight = 2.78f;

    /// <summary>The hats in catalogue order from entry 1 (entry 0 is no hat). Entry 1 is the free hat.</summary>
    public static readonly string[] HatNames =
    {
        "Top Hat", "Party Hat", "Crown", "Cap", "Beanie", "Wizard Hat", "Viking Helmet", "Chef Hat",
        "Cowboy Hat", "Propeller Cap", "Graduation Cap", "Santa Hat",
    };

    public static int HatCount => HatNames.Length;

    /// <summary>Scale of a hat's model inside its object.</summary>
    public const float HatModelScale = 1.1f;

    /// <summary>The black, unlit material of hats not owned yet.</summary>
    public static Material HatSilhouetteMaterial() =>
        new(new Vector4(0, 0, 0, 1), "hat silhouette") { Unlit = true, Specular = 0f };

    /// <summary>Hat <paramref name="number"/> (1 to <see cref="HatCount"/>) as an object with its model, on
    /// <paramref name="layer"/>.</summary>
    public static SceneObject MakeHat(Runtime rt, int number, int layer = 0)
    {
        var name = HatNames[number - 1];
        var root = new SceneObject(rt, "Hat " + number + " " + name) { Layer = layer };
        var model = new SceneObject(rt, "Model") { Layer = layer };
        model.Transform.SetParent(root.Transform, false);
        model.Transform.LocalPosition = new Vector3(0, HatSeatHeight - HatAnchor.Y, 0);
        model.Transform.LocalScale = new Vector3(HatModelScale); // a little larger than life, so hats read on the board
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = HatMesh(number);
        r.Material = new Material(Vector4.One, "hat " + name) { Specular = HatShine(number) };
        return root;
    }

    static float HatShine(int number) => number switch
    {
        3 => 0.9f,  // gold
        7 => 0.7f,  // metal
        1 => 0.45f, // silk
        _ => 0.25f,
    };

    /// <summary>The mesh of hat <paramref name="number"/>, standing on y = 0 where its rim meets the head.</summary>
    public static Mesh HatMesh(int number)
    {
        var b = new MeshBuilder();
        switch (number)
        {
            case 1: TopHat(b); break;
            case 2: PartyHat(b); break;
            case 3: Crown(b); break;
            case 4: Cap(b); break;
            case 5: Beanie(b); break;
            case 6: WizardHat(b); break;
            case 7: VikingHelmet(b); break;
            case 8: ChefHat(b); break;
            case 9: CowboyHat(b); break;
            case 10: PropellerCap(b); break;
            case 11: GraduationCap(b); break;
            case 12: SantaHat(b); break;
            default: throw new ArgumentOutOfRangeException(nameof(number));
        }
        return b.Build("hat " + HatNames[number - 1]);
    }

    static Vector4 Rgb(float r, float g, float bl) => new(r, g, bl, 1f);

    static readonly Vector4 Gold = Rgb(0.98f, 0.76f, 0.2f);
    static readonly Vector4 Snow = Rgb(0.97f, 0.97f, 0.95f);

    // ---- the hats ----

    static void TopHat(MeshBuilder b)
    {
        b.WithColor(Rgb(0.09f, 0.09f, 0.11f));
        // The brim, curled up a little at its edge, and the tall crown, a touch wider at the top.
        Span<Vector2> brim = stackalloc Vector2[] { new(0.45f, 0f), new(0.86f, -0.01f), new(0.95f, 0.03f), new(0.97f, 0.09f), new(0.9f, 0.07f), new(0.45f, 0.06f) };
        b.Lathe(brim, 40, smooth: true);
        Span<Vector2> crown = stackalloc Vector2[] { new(0.55f, 0.04f), new(0.57f, 0.6f), new(0.61f, 1.02f), new(0.58f, 1.06f), new(0f, 1.06f) };
        b.Lathe(crown, 40, smooth: false);
        b.WithColor(Rgb(0.72f, 0.08f, 0.12f));
        Span<Vector2> band = stackalloc Vector2[] { new(0.565f, 0.06f), new(0.58f, 0.26f) };
        b.Lathe(band, 40, smooth: false);
        b.WithColor(Vector4.One);
    }

    static void PartyHat(MeshBuilder b)
    {
        // A striped cone: rings of colour up to the point, with a frill round the base and a pom-pom on top.
        var stripes = new[] { Rgb(0.95f, 0.3f, 0.55f), Rgb(1f, 0.86f, 0.2f), Rgb(0.25f, 0.75f, 0.95f) };
        const float h = 1.45f, r0 = 0.56f;
        const int bands = 7;
        Span<Vector2> seg = stackalloc Vector2[2];
        for (int i = 0; i < bands; i++)
        {
            float t0 = (float)i / bands, t1 = (float)(i + 1) / bands;
            b.WithColor(stripes[i % stripes.Length]);
            seg[0] = new(r0 * (1 - t0), h * t0);
            seg[1] = new(r0 * (1 - t1), h * t1);
            b.Lathe(seg, 28, smooth: false);
        }
        b.WithColor(Rgb(0.55f, 0.3f, 0.9f));
        b.At(Matrix4x4.CreateTranslation(0, 0.03f, 0)).Torus(0.56f, 0.075f, 28, 8);
        b.WithColor(Snow);
        b.At(Matrix4x4.CreateTranslation(0, h + 0.1f, 0)).Sphere(0.17f, 8, 14);
        b.At(Matrix4x4.Identity).WithColor(Vector4.One);
    }

    static void Crown(MeshBuilder b)
    {
        // A red velvet cap inside a golden band that rises into eight points, each with a ball on its tip,
        // and a jewel in every dip.
        b.WithColor(Rgb(0.62f, 0.06f, 0.12f));
        Span<Vector2> cap = stackalloc Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.PI / 2 * i / 7;
            cap[i] = new Vector2(0.53f * MathF.Cos(a), 0.02f + 0.42f * MathF.Sin(a));
        }
        cap[7].X = 0;
        b.Lathe(cap, 28, smooth: true);

        b.WithColor(Gold);
        const int seg = 32, points = 8;
        const float outer = 0.6f, inner = 0.55f, low = 0.3f, peak = 0.66f;
        for (int j = 0; j < seg; j++)
        {
            float a0 = j * MathF.PI * 2 / seg, a1 = (j + 1) * MathF.PI * 2 / seg;
            float h0 = CrownTop(j, seg, points, low, peak), h1 = CrownTop(j + 1, seg, points, low, peak);
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            // outer and inner walls, and the thin top edge between them
            QuadN(b, d0 * outer, d1 * outer, d1 * outer + Vector3.UnitY * h1, d0 * outer + Vector3.UnitY * h0, d0, d1, d1, d0);
            QuadN(b, d0 * inner, d0 * inner + Vector3.UnitY * h0, d1 * inner + Vector3.UnitY * h1, d1 * inner, -d0, -d0, -d1, -d1);
            QuadN(b, d0 * inner + Vector3.UnitY * h0, d0 * outer + Vector3.UnitY * h0, d1 * outer + Vector3.UnitY * h1, d1 * inner + Vector3.UnitY * h1,
                Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY);
        }
        b.At(Matrix4x4.CreateTranslation(0, 0.03f, 0)).Torus(0.6f, 0.045f, 40, 8);
        var jewels = new[] { Rgb(0.85f, 0.08f, 0.12f), Rgb(0.12f, 0.35f, 0.95f), Rgb(0.1f, 0.75f, 0.35f) };
        for (int p = 0; p < points; p++)
        {
            float a = (p + 0.0f) * MathF.PI * 2 / points;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.WithColor(Gold);
            b.At(Matrix4x4.CreateTranslation(d * 0.58f + Vector3.UnitY * (peak + 0.03f))).Sphere(0.055f, 6, 10);
            float ad = (p + 0.5f) * MathF.PI * 2 / points;
            var dd = new Vector3(MathF.Cos(ad), 0, MathF.Sin(ad));
            b.WithColor(jewels[p % jewels.Length]);
            b.At(Matrix4x4.CreateScale(1f, 1.25f, 1f) * Matrix4x4.CreateTranslation(dd * 0.6f + Vector3.UnitY * 0.16f)).Sphere(0.065f, 6, 10);
        }
        b.At(Matrix4x4.Identity).WithColor(Vector4.One);
    }

    /// <summary>Height of the crown's top edge at vertex <paramref name="j"/>: a triangle wave with its peaks on the points.</summary>
    static float CrownTop(int j, int seg, int points, float low, float peak)
    {
        float per = (float)seg / points;
        float phase = (j % (int)per) / per;           // 0 at a peak, 0.5 at a dip
        float tri = MathF.Abs(phase - 0.5f) * 2f;     // 1 at a peak, 0 at a dip
        return low + (peak - low) * tri;
    }

    static void Cap(MeshBuilder b)
    {
        // A rounded cap in six panels of two reds, a button on top and a stiff visor at the front (+z).
        Dome(b, 0.58f, 0.48f, -0.13f, 6, Rgb(0.82f, 0.14f, 0.14f), Rgb(0.7f, 0.1f, 0.12f));
        b.WithColor(Snow);
        b.At(Matrix4x4.CreateScale(1f, 0.5f, 1f) * Matrix4x4.CreateTranslation(0, 0.36f, 0)).Sphere(0.07f, 6, 10);
        b.At(Matrix4x4.Identity);
        b.WithColor(Rgb(0.6f, 0.08f, 0.1f));
        Visor(b, 0.5f, 1.15f, -0.08f, 0.045f, MathF.PI * 0.5f, 1.3f, 0.1f);
        b.WithColor(Vector4.One);
    }

    static void Beanie(MeshBuilder b)
    {
        // A knitted dome in teal with cream stripes, a thick folded cuff and a big pom-pom.
        var teal = Rgb(0.12f, 0.6f, 0.62f);
        var cream = Rgb(0.96f, 0.92f, 0.82f);
        const int rings = 9;
        Span<Vector2> seg = stackalloc Vector2[2];
        for (int i = 0; i < rings; i++)
        {
            float a0 = MathF.PI / 2 * i / rings, a1 = MathF.PI / 2 * (i + 1) / rings;
            b.WithColor(i % 3 == 1 ? cream : teal);
            seg[0] = new(0.6f * MathF.Cos(a0), 0.05f + 0.58f * MathF.Sin(a0));
            seg[1] = new(i == rings - 1 ? 0 : 0.6f * MathF.Cos(a1), 0.05f + 0.58f * MathF.Sin(a1));
            b.Lathe(seg, 28, smooth: false);
        }
        b.WithColor(teal);
        Span<Vector2> cuff = stackalloc Vector2[] { new(0.56f, -0.14f), new(0.64f, -0.12f), new(0.67f, 0.0f), new(0.66f, 0.13f), new(0.6f, 0.17f), new(0.56f, 0.17f) };
        b.Lathe(cuff, 28, smooth: true);
        b.WithColor(cream);
        b.At(Matrix4x4.CreateTranslation(0, 0.74f, 0)).Sphere(0.2f, 8, 14);
        b.At(Matrix4x4.Identity).WithColor(Vector4.One);
    }

    static void WizardHat(MeshBuilder b)
    {
        // A wide brim and a tall cone that bends over at the top, midnight blue with a golden band and stars.
        var blue = Rgb(0.2f, 0.16f, 0.55f);
        b.WithColor(blue);
        Span<Vector2> brim = stackalloc Vector2[] { new(0.45f, 0f), new(0.98f, -0.03f), new(1.02f, 0.0f), new(0.98f, 0.04f), new(0.45f, 0.06f) };
        b.Lathe(brim, 40, smooth: true);
        Tube(b, t => new Vector3(0.42f * t * t * t, 1.75f * t - 0.25f * t * t * t, 0), t => 0.56f * (1 - t) + 0.015f, 16, 28, blue, true);
        b.WithColor(Gold);
        Span<Vector2> band = stackalloc Vector2[] { new(0.578f, 0.04f), new(0.535f, 0.2f) };
        b.Lathe(band, 40, smooth: false);
        // stars: little flat golden diamonds on the cone's surface
        for (int i = 0; i < 5; i++)
        {
            float t = 0.25f + 0.13f * i;
            float a = 0.9f + i * 2.1f;
            float r = 0.56f * (1 - t) + 0.02f;
            var c = new Vector3(0.42f * t * t * t, 1.75f * t - 0.25f * t * t * t, 0);
            var d = new Vector3(MathF.Cos(a), 0.25f, MathF.Sin(a));
            Star(b, c + Vector3.Normalize(d) * r, Vector3.Normalize(d), 0.09f - 0.008f * i);
        }
        b.WithColor(Vector4.One);
    }

    static void VikingHelmet(MeshBuilder b)
    {
        // A steel dome with a bronze rim and rivets, and two ivory horns sweeping out and up.
        Dome(b, 0.62f, 0.6f, -0.14f, 1, Rgb(0.6f, 0.62f, 0.66f), Rgb(0.6f, 0.62f, 0.66f));
        var bronze = Rgb(0.72f, 0.48f, 0.2f);
        b.WithColor(bronze);
        Span<Vector2> rim = stackalloc Vector2[] { new(0.6f, -0.16f), new(0.66f, -0.15f), new(0.67f, 0.0f), new(0.62f, 0.02f) };
        b.Lathe(rim, 32, smooth: false);
        // a ridge over the top, front to back
        Tube(b, t => new Vector3(0, -0.14f + 0.62f * MathF.Sin(MathF.PI * t) + 0.02f, 0.62f * MathF.Cos(MathF.PI * t)),
            _ => 0.05f, 18, 8, bronze, false);
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI * 2 / 10 + 0.3f;
            b.At(Matrix4x4.CreateTranslation(MathF.Cos(a) * 0.67f, -0.07f, MathF.Sin(a) * 0.67f)).Sphere(0.035f, 5, 8);
        }
        b.At(Matrix4x4.Identity);
        var ivory = Rgb(0.95f, 0.9f, 0.76f);
        for (int side = -1; side <= 1; side += 2)
        {
            float s = side;
            Tube(b, t => new Vector3(s * (0.5f + 0.55f * t), 0.18f + 0.15f * t + 0.55f * t * t, 0.05f * t),
                t => 0.15f * (1 - t) + 0.012f, 14, 14, ivory, true);
        }
        b.WithColor(Vector4.One);
    }

    static void ChefHat(MeshBuilder b)
    {
        // A tall white band and a puffed top of soft folds.
        b.WithColor(Rgb(0.93f, 0.93f, 0.92f));
        Span<Vector2> band = stackalloc Vector2[] { new(0.56f, -0.04f), new(0.57f, 0.42f) };
        b.Lathe(band, 32, smooth: false);
        b.WithColor(Snow);
        const int puffs = 7;
        for (int i = 0; i < puffs; i++)
        {
            float a = i * MathF.PI * 2 / puffs;
            b.At(Matrix4x4.CreateScale(1f, 0.85f, 1f) * Matrix4x4.CreateTranslation(MathF.Cos(a) * 0.4f, 0.78f, MathF.Sin(a) * 0.4f)).Sphere(0.36f, 10, 16);
        }
        b.At(Matrix4x4.CreateScale(1f, 0.8f, 1f) * Matrix4x4.CreateTranslation(0, 0.92f, 0)).Sphere(0.42f, 10, 16);
        // the band's top hidden under the puffs
        b.At(Matrix4x4.Identity);
        Span<Vector2> neck = stackalloc Vector2[] { new(0.57f, 0.4f), new(0.66f, 0.6f), new(0f, 0.62f) };
        b.Lathe(neck, 32, smooth: false);
        b.WithColor(Vector4.One);
    }

    static void CowboyHat(MeshBuilder b)
    {
        // A wide leather brim curled up at the sides and dipping front and back, and a pinched crown with a dark band.
        var leather = Rgb(0.62f, 0.4f, 0.2f);
        b.WithColor(leather);
        CurledBrim(b, 0.5f, 1.2f, 0.05f, 0.42f, 0.1f);
        Span<Vector2> crown = stackalloc Vector2[] { new(0.55f, 0.02f), new(0.57f, 0.45f), new(0.52f, 0.72f), new(0.42f, 0.8f), new(0.2f, 0.72f), new(0f, 0.7f) };
        b.Lathe(crown, 36, smooth: true);
        b.WithColor(Rgb(0.25f, 0.14f, 0.08f));
        Span<Vector2> band = stackalloc Vector2[] { new(0.565f, 0.06f), new(0.58f, 0.2f) };
        b.Lathe(band, 36, smooth: false);
        b.WithColor(Vector4.One);
    }

    static void PropellerCap(MeshBuilder b)
    {
        // A cap of four bright panels with a little visor, and a propeller on a stalk.
        Dome(b, 0.58f, 0.48f, -0.1f, 4, Rgb(0.95f, 0.2f, 0.2f), Rgb(0.2f, 0.45f, 0.95f), Rgb(1f, 0.85f, 0.15f), Rgb(0.2f, 0.75f, 0.3f));
        b.WithColor(Rgb(0.95f, 0.2f, 0.2f));
        Visor(b, 0.5f, 0.85f, -0.05f, 0.04f, MathF.PI * 0.5f, 1.1f, 0.05f);
        b.WithColor(Rgb(0.5f, 0.5f, 0.55f));
        b.At(Matrix4x4.CreateTranslation(0, 0.36f, 0)).Cylinder(0.035f, 0.3f, 8);
        b.WithColor(Rgb(1f, 0.85f, 0.15f));
        b.At(Matrix4x4.CreateTranslation(0, 0.68f, 0)).Sphere(0.07f, 6, 10);
        for (int blade = 0; blade < 2; blade++)
        {
            float yaw = blade * MathF.PI + 0.4f;
            b.WithColor(blade == 0 ? Rgb(0.2f, 0.45f, 0.95f) : Rgb(0.95f, 0.2f, 0.2f));
            var m = Matrix4x4.CreateScale(0.5f, 0.03f, 0.13f) * Matrix4x4.CreateRotationX(0.3f) *
                    Matrix4x4.CreateTranslation(0.27f, 0, 0) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(0, 0.68f, 0);
            b.At(m).Sphere(1f, 6, 12);
        }
        b.At(Matrix4x4.Identity).WithColor(Vector4.One);
    }

    static void GraduationCap(MeshBuilder b)
    {
        // A black skull cap under a square board, with a golden button and tassel.
        var black = Rgb(0.1f, 0.1f, 0.13f);
        b.WithColor(black);
        Span<Vector2> skull = stackalloc Vector2[] { new(0.57f, -0.08f), new(0.6f, 0.3f), new(0f, 0.3f) };
        b.Lathe(skull, 32, smooth: false);
        b.At(Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(0, 0.33f, 0)).Box(1.45f, 0.06f, 1.45f);
        b.WithColor(Gold);
        b.At(Matrix4x4.CreateScale(1f, 0.5f, 1f) * Matrix4x4.CreateTranslation(0, 0.37f, 0)).Sphere(0.07f, 6, 10);
        // the cord runs to the front-right corner of the board and the tassel hangs from there
        var corner = new Vector3(0.98f, 0.37f, 0.0f);
        Tube(b, t => Vector3.Lerp(new Vector3(0, 0.38f, 0), corner, t) + new Vector3(0, 0.02f * MathF.Sin(MathF.PI * t), 0), _ => 0.018f, 6, 6, Gold, false);
        Tube(b, t => corner + new Vector3(0.02f * t, -0.45f * t, 0), t => t < 0.55f ? 0.02f : 0.02f + 0.05f * (t - 0.55f) / 0.45f, 8, 8, Gold, false);
        b.At(Matrix4x4.Identity).WithColor(Vector4.One);
    }

    static void SantaHat(MeshBuilder b)
    {
        // A soft red cone that flops over to one side, a thick white fur rim and a white bobble at its tip.
        var red = Rgb(0.82f, 0.08f, 0.1f);
        static Vector3 Path(float t) => new(0.75f * t * t, 1.25f * t - 0.6f * t * t * t, -0.1f * t);
        Tube(b, Path, t => 0.56f * (1 - t) + 0.02f, 18, 28, red, true);
        b.WithColor(Snow);
        b.At(Matrix4x4.CreateScale(1f, 1.4f, 1f) * Matrix4x4.CreateTranslation(0, 0.02f, 0)).Torus(0.57f, 0.12f, 32, 10);
        b.At(Matrix4x4.CreateTranslation(Path(1f) + new Vector3(0.03f, -0.04f, 0))).Sphere(0.15f, 8, 14);
        b.At(Matrix4x4.Identity).WithColor(Vector4.One);
    }

    // ---- shapes the hats share ----

    /// <summary>A quarter-ellipse dome of <paramref name="radius"/> and <paramref name="height"/> standing on
    /// <paramref name="baseY"/>, in <paramref name="panels"/> equal slices coloured in turn from <paramref name="colors"/>.</summary>
    static void Dome(MeshBuilder b, float radius, float height, float baseY, int panels, params Vector4[] colors)
    {
        const int rings = 10;
        int slicesPerPanel = Math.Max(2, 36 / panels);
        for (int p = 0; p < panels; p++)
        {
            b.WithColor(colors[p % colors.Length]);
            float a0 = p * MathF.PI * 2 / panels, a1 = (p + 1) * MathF.PI * 2 / panels;
            for (int s = 0; s < slicesPerPanel; s++)
            {
                float u0 = a0 + (a1 - a0) * s / slicesPerPanel, u1 = a0 + (a1 - a0) * (s + 1) / slicesPerPanel;
                for (int r = 0; r < rings; r++)
                {
                    float v0 = MathF.PI / 2 * r / rings, v1 = MathF.PI / 2 * (r + 1) / rings;
                    Vector3 P(float u, float v) => new(radius * MathF.Cos(v) * MathF.Cos(u), baseY + height * MathF.Sin(v), radius * MathF.Cos(v) * MathF.Sin(u));
                    Vector3 N(float u, float v) => Vector3.Normalize(new Vector3(MathF.Cos(v) * MathF.Cos(u) / radius, MathF.Sin(v) / height, MathF.Cos(v) * MathF.Sin(u) / radius));
                    QuadN(b, P(u0, v0), P(u1, v0), P(u1, v1), P(u0, v1), N(u0, v0), N(u1, v0), N(u1, v1), N(u0, v1));
                }
            }
        }
    }

    /// <summary>A stiff visor: a slab from <paramref name="inner"/> to <paramref name="outer"/> radius, spanning
    /// <paramref name="span"/> radians centred on <paramref name="facing"/> (π/2 is +z, the front), at height
    /// <paramref name="y"/>, <paramref name="thickness"/> thick, drooping by <paramref name="droop"/> at its edge.</summary>
    static void Visor(MeshBuilder b, float inner, float outer, float y, float thickness, float facing, float span, float droop)
    {
        const int n = 16;
        Vector3 At(float a, float r, float dy)
        {
            float k = (r - inner) / (outer - inner);
            // a visor is longest at its middle: the outer edge is an ellipse pulled in towards the sides
            float side = MathF.Abs(a - facing) / (span / 2);
            float reach = inner + (r - inner) * MathF.Sqrt(MathF.Max(0, 1 - side * side * 0.85f));
            return new Vector3(reach * MathF.Cos(a), y - droop * k * k + dy, reach * MathF.Sin(a));
        }
        for (int i = 0; i < n; i++)
        {
            float a0 = facing - span / 2 + span * i / n, a1 = facing - span / 2 + span * (i + 1) / n;
            QuadN(b, At(a0, inner, 0), At(a0, outer, 0), At(a1, outer, 0), At(a1, inner, 0), Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY);
            QuadN(b, At(a0, inner, -thickness), At(a1, inner, -thickness), At(a1, outer, -thickness), At(a0, outer, -thickness),
                -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY);
            var o = Vector3.Normalize(new Vector3(MathF.Cos((a0 + a1) / 2), 0, MathF.Sin((a0 + a1) / 2)));
            QuadN(b, At(a0, outer, 0), At(a0, outer, -thickness), At(a1, outer, -thickness), At(a1, outer, 0), o, o, o, o);
        }
        // the two ends
        float[] ends = { facing - span / 2, facing + span / 2 };
        foreach (var a in ends)
        {
            var side = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * (a < facing ? -1 : 1);
            QuadN(b, At(a, inner, 0), At(a, outer, 0), At(a, outer, -thickness), At(a, inner, -thickness), side, side, side, side);
        }
    }

    /// <summary>A flat brim from <paramref name="inner"/> to <paramref name="outer"/> radius that curls up by
    /// <paramref name="curl"/> at the sides (±x) and dips by <paramref name="dip"/> at the front and back.</summary>
    static void CurledBrim(MeshBuilder b, float inner, float outer, float thickness, float curl, float dip)
    {
        const int around = 48, across = 8;
        Vector3 P(int i, int j, float dy)
        {
            float a = i * MathF.PI * 2 / around;
            float k = (float)j / across;
            float r = inner + (outer - inner) * k;
            float sx = MathF.Cos(a), sz = MathF.Sin(a);
            float lift = curl * sx * sx * k * k * k - dip * sz * sz * k * k;
            return new Vector3(r * sx, lift + dy, r * sz);
        }
        Vector3 Up(int i, int j)
        {
            var du = P(i + 1, j, 0) - P(i - 1, j, 0);
            var dv = P(i, Math.Min(across, j + 1), 0) - P(i, Math.Max(0, j - 1), 0);
            var n = Vector3.Normalize(Vector3.Cross(du, dv));
            return n.Y < 0 ? -n : n;
        }
        for (int i = 0; i < around; i++)
            for (int j = 0; j < across; j++)
            {
                QuadN(b, P(i, j, thickness), P(i + 1, j, thickness), P(i + 1, j + 1, thickness), P(i, j + 1, thickness),
                    Up(i, j), Up(i + 1, j), Up(i + 1, j + 1), Up(i, j + 1));
                QuadN(b, P(i, j, 0), P(i, j + 1, 0), P(i + 1, j + 1, 0), P(i + 1, j, 0),
                    -Up(i, j), -Up(i, j + 1), -Up(i + 1, j + 1), -Up(i + 1, j));
            }
        for (int i = 0; i < around; i++)
        {
            float a = (i + 0.5f) * MathF.PI * 2 / around;
            var o = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            QuadN(b, P(i, across, 0), P(i + 1, across, 0), P(i + 1, across, thickness), P(i, across, thickness), o, o, o, o);
        }
    }

    /// <summary>A tube along the curve <paramref name="centre"/>(t), t from 0 to 1, with radius <paramref name="radius"/>(t);
    /// closed at its end when <paramref name="closeTip"/> (a cone's point) and at both ends otherwise.</summary>
    static void Tube(MeshBuilder b, Func<float, Vector3> centre, Func<float, float> radius, int sections, int sides, Vector4 color, bool closeTip)
    {
        b.WithColor(color);
        var rings = new Vector3[sections + 1][];
        var normals = new Vector3[sections + 1][];
        Vector3 frameN = Vector3.Zero;
        for (int i = 0; i <= sections; i++)
        {
            float t = (float)i / sections;
            const float e = 0.01f;
            var tangent = centre(MathF.Min(1, t + e)) - centre(MathF.Max(0, t - e));
            tangent = tangent.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(tangent);
            if (i == 0)
            {
                var guess = MathF.Abs(tangent.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
                frameN = Vector3.Normalize(Vector3.Cross(tangent, Vector3.Cross(guess, tangent)));
            }
            else
            {
                frameN -= Vector3.Dot(frameN, tangent) * tangent; // carried along without twisting
                frameN = Vector3.Normalize(frameN);
            }
            var frameB = Vector3.Cross(tangent, frameN);
            float r = radius(t);
            float slope = (radius(MathF.Min(1, t + e)) - radius(MathF.Max(0, t - e))) /
                          MathF.Max(1e-5f, (centre(MathF.Min(1, t + e)) - centre(MathF.Max(0, t - e))).Length());
            var c = centre(t);
            rings[i] = new Vector3[sides + 1];
            normals[i] = new Vector3[sides + 1];
            for (int s = 0; s <= sides; s++)
            {
                float a = s * MathF.PI * 2 / sides;
                var radial = frameN * MathF.Cos(a) + frameB * MathF.Sin(a);
                rings[i][s] = c + radial * r;
                normals[i][s] = Vector3.Normalize(radial - tangent * slope);
            }
        }
        for (int i = 0; i < sections; i++)
            for (int s = 0; s < sides; s++)
                QuadN(b, rings[i][s], rings[i + 1][s], rings[i + 1][s + 1], rings[i][s + 1],
                    normals[i][s], normals[i + 1][s], normals[i + 1][s + 1], normals[i][s + 1]);
        CapRing(b, rings[sections], centre(1), centre(1) - centre(0.99f));
        if (!closeTip) CapRing(b, rings[0], centre(0), centre(0) - centre(0.01f));
    }

    static void CapRing(MeshBuilder b, Vector3[] ring, Vector3 centre, Vector3 outward)
    {
        if (outward.LengthSquared() < 1e-12f) return;
        var n = Vector3.Normalize(outward);
        var uv = new Vector2(0.5f, 0.5f);
        int c = b.AddVertex(centre, n, uv);
        for (int s = 0; s + 1 < ring.Length; s++)
        {
            int i0 = b.AddVertex(ring[s], n, uv), i1 = b.AddVertex(ring[s + 1], n, uv);
            if (Vector3.Dot(Vector3.Cross(ring[s] - centre, ring[s + 1] - centre), n) >= 0) b.AddTriangle(c, i0, i1);
            else b.AddTriangle(c, i1, i0);
        }
    }

    /// <summary>A small flat four-pointed star on a surface at <paramref name="at"/> facing <paramref name="normal"/>.</summary>
    static void Star(MeshBuilder b, Vector3 at, Vector3 normal, float size)
    {
        b.WithColor(Rgb(1f, 0.9f, 0.35f));
        var side = Vector3.Normalize(Vector3.Cross(normal, Vector3.UnitY));
        if (float.IsNaN(side.X)) side = Vector3.UnitX;
        var up = Vector3.Cross(side, normal);
        var lift = normal * 0.012f;
        for (int k = 0; k < 4; k++)
        {
            float a = k * MathF.PI / 2, a2 = a + MathF.PI / 4, a0 = a - MathF.PI / 4;
            var tip = at + lift + (side * MathF.Cos(a) + up * MathF.Sin(a)) * size;
            var w1 = at + lift + (side * MathF.Cos(a2) + up * MathF.Sin(a2)) * size * 0.38f;
            var w0 = at + lift + (side * MathF.Cos(a0) + up * MathF.Sin(a0)) * size * 0.38f;
            TriangleFacing(b, at + lift, w0, tip, normal);
            TriangleFacing(b, at + lift, tip, w1, normal);
        }
    }

    /// <summary>A quad a-b-c-d with a normal per corner, wound so that it faces the way the normals point.</summary>
    static void QuadN(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n0, Vector3 n1, Vector3 n2, Vector3 n3)
    {
        var uv = new Vector2(0.5f, 0.5f);
        int i0 = b.AddVertex(p0, n0, uv), i1 = b.AddVertex(p1, n1, uv), i2 = b.AddVertex(p2, n2, uv), i3 = b.AddVertex(p3, n3, uv);
        var facing = n0 + n1 + n2 + n3;
        var cross = Vector3.Cross(p1 - p0, p2 - p0) + Vector3.Cross(p2 - p0, p3 - p0);
        if (Vector3.Dot(cross, facing) >= 0) { b.AddTriangle(i0, i1, i2); b.AddTriangle(i0, i2, i3); }
        else { b.AddTriangle(i0, i2, i1); b.AddTriangle(i0, i3, i2); }
    }
}
