namespace Game.UI;

/// <summary>How a <see cref="TutorialLesson"/>'s hand moves while the lesson shows.</summary>
public enum LessonHand
{
    /// <summary>It stays where it was placed.</summary>
    Still,

    /// <summary>It glides from side to side, as a finger steering does.</summary>
    Swipe,

    /// <summary>It presses down and springs back, twice a second.</summary>
    Tap,
}
