using Ludo.Platform;

namespace Ludo;

/// <summary>
/// The row of the new-hat draw reads as a loop: beyond its first hat it goes on with copies of its last ones, and
/// beyond its last with copies of its first. The row waits a second to the right of the window before it runs, so
/// without them the window would stand empty at the start of every draw; with them it is full of hats from the first
/// frame to the last. Each copy wears what its hat wears at the moment (the silhouette of a hat not yet won, its own
/// colours once it is), so a hat won in the draw lights up in its copies too.
/// </summary>
public sealed class HatRowLoop : Component
{
    /// <summary>The copies, and the catalogue entry each one shows.</summary>
    public readonly List<(MeshRenderer Copy, int Entry)> Copies = new();
    public HatController Hats;

    public override void OnEnable() => Follow();
    public override void LateUpdate() => Follow();

    void Follow()
    {
        if (Hats == null) return;
        for (int i = 0; i < Copies.Count; i++)
        {
            var (copy, entry) = Copies[i];
            if (copy == null || entry <= 0 || entry >= Hats.Hats.Length) continue;
            var shown = HatController.FirstRenderer(Hats.Hats[entry])?.Material;
            if (shown != null && !ReferenceEquals(copy.Material, shown)) copy.Material = shown;
        }
    }
}
