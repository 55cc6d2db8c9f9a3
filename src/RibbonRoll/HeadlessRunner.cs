using RibbonRoll.Engine;

namespace RibbonRoll;

/// <summary>
/// The game with no window: fixed or jittered frame times (1/60 s unless asked otherwise), scripted input, the
/// log on stdout, and an exit after the asked-for game time. Same inputs, frame times and seed give the same bytes.
/// </summary>
public static class HeadlessRunner
{
    public const float FrameSeconds = FrameTimes.Default;

    public static int Run(GameSession session, InputScript script, float seconds) =>
        Run(session, script, seconds, FrameTimes.Fixed());

    public static int Run(GameSession session, InputScript script, float seconds, FrameTimes frames)
    {
        var world = session.World;
        // Summed in double so a long run at a short frame time neither drifts nor stops early.
        var elapsed = 0.0;
        while (elapsed < seconds - 1e-9)
        {
            var frame = frames.Next();
            // Scripted times are real seconds since start; the frame about to run covers up to elapsed + frame.
            script.FeedUntil(elapsed + frame, world, ScriptFeed.Feed);
            world.Frame(frame);
            elapsed += frame;
        }

        return 0;
    }
}
