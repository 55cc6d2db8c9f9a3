/*
 * Starts a headless session in a fresh temporary folder, loads the scene, lets BotRun drive the
 * bot through it, and returns the bot, log and seconds played as a record that outlives the
 * session and folder.
 */
using System.Globalization;
using System.Text;
using RibbonRoll.Bot;

namespace RibbonRoll.Game.Tests.Bot;

/// <summary>One level scene played headless by a <see cref="SteeringBot"/> in its own data folder.</summary>
internal sealed record BotRig(string Scene, SteeringBot Bot, bool HasFinish, string Log, double Seconds)
{
    public static BotRig Play(string scene, bool careless = false, FrameTimes? frames = null, float seconds = BotRun.TimeLimit, StringBuilder? script = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "rr-bot-" + Guid.NewGuid().ToString("N"));
        var stdout = new StringWriter(CultureInfo.InvariantCulture);
        try
        {
            var options = new HostOptions { Mode = HostMode.Headless, Scene = scene, DataDir = dataDir };
            using var session = GameSession.Start(options, stdout, out var error) ?? throw new InvalidOperationException(error);
            Assert.True(session.LoadFirstScene(), scene);
            // Read before play starts; with no active scene the empty list makes this false.
            var hasFinish = (session.World.Scenes.ActiveScene?.RootObjects ?? [])
                .Any(o => o.GetComponentInChildren<global::Game.Finish.Finish>() is not null);
            var bot = new SteeringBot(careless, script);
            var played = BotRun.Play(session, bot, frames ?? FrameTimes.Fixed(), seconds);
            // The log is copied before the session is disposed, so text written during shutdown is
            // not in it; the folder is deleted only after that disposal.
            return new BotRig(scene, bot, hasFinish, stdout.ToString(), played);
        }
        finally
        {
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }
}
