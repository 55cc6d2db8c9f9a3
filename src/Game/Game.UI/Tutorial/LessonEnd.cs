namespace Game.UI;

/// <summary>What puts a shown <see cref="TutorialLesson"/> away (the level ending always does).</summary>
public enum LessonEnd
{
    /// <summary>The player has dragged sideways, in either direction, by <c>_steerDistance</c> screen widths in all.</summary>
    PlayerSteers,

    /// <summary>The roll has reached <c>_endAtZ</c>.</summary>
    RunnerPassesZ,

    /// <summary>The runner crosses the finish.</summary>
    FinishReached,

    /// <summary>The object the lesson points at (<c>_pointAt</c>, the finish's tap gauge) was shown and has gone again.</summary>
    PointedAtHides,
}
