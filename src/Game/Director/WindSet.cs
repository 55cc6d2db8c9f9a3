using RibbonRoll.Engine;

namespace Director;

/// <summary>One entry of the wind's speed table: from <see cref="Speed"/> on, particles at <see cref="WindSpeed"/> with streaks <see cref="Length"/> long.</summary>
public struct WindSet
{
    [Setting] public float Speed;
    [Setting] public float WindSpeed;
    [Setting] public float Length;
}
