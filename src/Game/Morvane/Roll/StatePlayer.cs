/*
 * Names the player's four states; a field left unset reads as Idle, the zero value.
 */
namespace Morvane;

public enum StatePlayer
{
    Idle = 0,
    Run = 1,
    Lose = 2,
    Dance = 3,
}
