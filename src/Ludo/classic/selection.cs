#pragma warning disable CS8981 // the classic board's classes keep their lower-case names
using System.Numerics;
using Ludo.Platform;

namespace Ludo.Classic;

/// <summary>Moves the turn marker to the corner of the seat whose turn it is.</summary>
public class selection : Component
{
    public override void Update()
    {
        switch (game.turn)
        {
            case 1: Transform.Position = new Vector3(27, 0.1f, 27); break;
            case 2: Transform.Position = new Vector3(27, 0.1f, -27); break;
            case 3: Transform.Position = new Vector3(-27, 0.1f, -27); break;
            case 4: Transform.Position = new Vector3(-27, 0.1f, 27); break;
        }
    }
}
