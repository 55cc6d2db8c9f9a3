namespace Game.UI;

/// <summary>When a <see cref="TutorialLesson"/> comes up.</summary>
public enum LessonCue
{
    /// <summary>Once the running roll has reached <c>_showAtZ</c>.</summary>
    RunnerPassesZ,

    /// <summary>The moment the runner crosses the finish.</summary>
    FinishReached,
}
