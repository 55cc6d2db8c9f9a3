using RibbonRoll.Engine;

namespace RibbonRoll;

/// <summary>
/// The game with no window: a fixed frame time of 1/60 s, scripted input, the log on stdout, and an exit after
/// the asked-for game time. Same inputs and seed give the same bytes.
/// </summary>
public static class HeadlessRunner
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(GameSession session, InputScript script, float seconds)
    {
        var world = session.World;
        var frames = (long)Math.Round(seconds / (double)FrameSeconds);
        for (long f = 0; f < frames; f++)
        {
            // Scripted times are real seconds since start; the frame about to run covers up to (f + 1) / 60.
            script.FeedUntil((f + 1) * (double)FrameSeconds, world, ScriptFeed.Feed);
            world.Frame(FrameSeconds);
        }

        return 0;
    }
}
