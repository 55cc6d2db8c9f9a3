/*
 * Chooses how Rail.PositionOnRail interpolates a segment; anything but Catmull goes linear.
 */
namespace Morvane;

public enum PlayMode
{
    Linear = 0,
    Catmull = 1,
}
