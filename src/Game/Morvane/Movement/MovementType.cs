/*
 * Tells two ways of moving apart; AutoMove, being zero, is the default.
 */
namespace Morvane;

public enum MovementType
{
    AutoMove = 0,
    PhysicsMoveAngleZ = 1,
}
