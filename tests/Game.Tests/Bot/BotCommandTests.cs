/*
 * Feeds whole bot command lines to Program.Run and checks the exit code with a piece of the
 * output: 0 for a completed level, 1 for one played but not completed, 2 for a line that is
 * refused.
 */
namespace RibbonRoll.Game.Tests.Bot;

/// <summary><c>ribbonroll bot</c> through the program's own entry, in-process.</summary>
public class BotCommandTests
{
    public static TheoryData<string[], int, string> Lines() => new()
    {
        { ["bot", "--scene", "Level 1"], 0, "Level completed" },
        // No finish to reach: the time runs out and the level is not completed.
        { ["bot", "--scene", "Rail Test", "--seed", "4"], 1, "Level start" },
        { ["bot"], 2, "bot needs --scene NAME" },
        { ["bot", "--scene", "No Such Level"], 2, "unknown scene 'No Such Level'" },
        { ["bot", "--scene", "Level 1", "--speed"], 2, "unknown argument '--speed'" },
        { ["--headless", "bot", "--scene", "Level 1"], 2, "bot takes no game flags (--headless)" },
        { ["bot", "--scene", "Level 1", "--seed", "x"], 2, "--seed takes a whole number" },
        { ["bot", "--scene", "Level 1", "--screenshot", "shot.png"], 2, "bot --screenshot needs --window" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void BotCommand_ExitsWithItsCode_ForTheLine(string[] args, int code, string text)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "rr-botcmd-" + Guid.NewGuid().ToString("N"));
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        try
        {
            // Only lines expected to play get a data folder; refused ones are passed exactly as
            // the table has them, so an added flag cannot change which error is reported.
            var exit = Program.Run([.. args, .. code == 2 ? Array.Empty<string>() : ["--data-dir", dataDir]], stdout, stderr);
            Assert.True(exit == code, $"exit {exit}\n{stderr}\n{stdout}");
            // Refusals are looked for on stderr, the game's log on stdout.
            Assert.Contains(text, code == 2 ? stderr.ToString() : stdout.ToString());
        }
        finally
        {
            // Refused lines were never given this folder, so it may not exist.
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }
}
