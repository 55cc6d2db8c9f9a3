namespace RibbonRoll;

/// <summary>
/// The game with no window: fixed or jittered frame times (1/60 s unless asked otherwise), scripted input, the
/// log on stdout, and an exit after the asked-for seconds or when the pause screen's quit is pressed. Same
/// inputs, frame times and seed give the same bytes.
/// </summary>
public static class HeadlessRunner
{
    public const float FrameSeconds = FrameTimes.Default;

    public static int Run(GameSession session, InputScript script, float seconds) =>
        Run(session, script, seconds, FrameTimes.Fixed());

    /// <summary>
    /// Plays the loaded scene. Returns 0, or 1 when the content let the run down: no scene is loaded, the scene
    /// list has errors, or a scene failed to load on the way (a level change, a scripted F5).
    /// </summary>
    public static int Run(GameSession session, InputScript script, float seconds, FrameTimes frames)
    {
        var world = session.World;
        if (world.Scenes.ActiveScene is null)
        {
            return 1;
        }

        var input = new HostInput(session);
        var contentFailed = session.Content.ListErrors.Count > 0;
        // Summed in double so a long run at a short frame time neither drifts nor stops early.
        var elapsed = 0.0;
        while (elapsed < seconds - 1e-9)
        {
            var frame = frames.Next();
            // Scripted times are real seconds since start; the frame about to run covers up to elapsed + frame.
            input.FeedScript(script, elapsed + frame);
            if (input.QuitRequested)
            {
                break;
            }

            input.Steer(frame);
            world.Frame(frame);
            input.AfterFrame();
            // The last load's error stays until a load works, and one frame loads at most one scene.
            contentFailed |= world.Scenes.LastLoadError is not null;
            elapsed += frame;
        }

        return contentFailed ? 1 : 0;
    }
}
