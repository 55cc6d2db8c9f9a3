using System.Globalization;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;

namespace RibbonRoll.Bot;

public enum PieceKind
{
    Spike,
    DeadTrap,
    RedField,
    GreenField,
    GrowingPart,
    ShrinkingPart,
    Coin,
    Jumper,
    Acceleration,
    Door,
    Plate,
}

/// <summary>A piece of the level as the planner sees it: what it is and the ground it covers (a door's in its shut pose).</summary>
public sealed record Piece(PieceKind Kind, Solid Shape, DoorBook.Entry? Door = null)
{
    public float MinX => Shape.Min.X;

    public float MaxX => Shape.Max.X;

    public float MinZ => Shape.Min.Z;

    public float MaxZ => Shape.Max.Z;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Kind} at x {0.5f * (MinX + MaxX):0.0} z {0.5f * (MinZ + MaxZ):0.0}");

    /// <summary>
    /// Reads the pieces the roll can meet in the active scene, by what they do: the tags the player reacts to
    /// (spikes, jumpers, acceleration strips) and the components that act on contact. A dead trap sunk below the
    /// road is a pit's kill volume, which the ground map already shows as a pit; a part hung higher than a roll
    /// on the ground reaches is left out.
    /// </summary>
    public static List<Piece> Read(World world, DoorBook doors, float ground)
    {
        const float reach = 1.2f;
        // A kill volume whose top is this far under the road is a pit's, not a trap standing on it.
        const float sunkBelow = 0.25f;
        var pieces = new List<Piece>();
        foreach (var collider in Scan.All<PhysicsCollider>(world))
        {
            if (!collider.isTrigger || !collider.IsActiveAndEnabled || Solid.Of(collider) is not { } solid)
            {
                continue;
            }

            var owner = collider.GameObject;
            PieceKind? kind = owner.Tag switch
            {
                var t when t == Morvane.Player.SPIKETAG => PieceKind.Spike,
                var t when t == Morvane.Player.JUMPERTAG => PieceKind.Jumper,
                var t when t == Morvane.Player.ACCELERATIONTAG => PieceKind.Acceleration,
                _ => null,
            };
            if (owner.GetComponent<DeadTrap>() is not null)
            {
                kind = solid.Max.Y <= ground - sunkBelow ? null : PieceKind.DeadTrap;
            }
            else if (owner.GetComponent<GrownField>() is { } field)
            {
                kind = field.GrwnUp ? PieceKind.GreenField : PieceKind.RedField;
            }
            else if (owner.GetComponent<PartRoll>() is { } part)
            {
                // A group sets its parts' kind when it starts, which may not have happened yet on the first frame.
                var grows = owner.GetComponentInParent<SlicedRoll>() is { } group ? group._rollIsGrowing : part.GrowUp;
                kind = solid.Min.Y > ground + reach ? null : grows ? PieceKind.GrowingPart : PieceKind.ShrinkingPart;
            }
            else if (owner.GetComponent<global::Game.Coin>() is not null)
            {
                kind = solid.Min.Y > ground + reach ? null : PieceKind.Coin;
            }

            if (kind is { } k)
            {
                pieces.Add(new Piece(k, solid));
            }
        }

        foreach (var door in doors.Doors)
        {
            foreach (var shape in door.Shut)
            {
                pieces.Add(new Piece(PieceKind.Door, shape, door));
            }

            foreach (var plate in door.Plates)
            {
                pieces.Add(new Piece(PieceKind.Plate, plate, door));
            }
        }

        return pieces;
    }
}
