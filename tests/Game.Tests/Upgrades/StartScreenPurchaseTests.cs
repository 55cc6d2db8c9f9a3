using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;

namespace RibbonRoll.Game.Tests.Upgrades;

/// <summary>The shipped start screen, run headless as the command line runs it, bought from with a scripted click.</summary>
public class StartScreenPurchaseTests
{
    private const string Panels = "UI/Start/Upgrades/Panels/";

    private static GameSession Open(string dataDir, MemoryLogSink log)
    {
        var session = GameSession.Start(new HostOptions { Mode = HostMode.Headless, Scene = "Level 1", DataDir = dataDir }, null, out var error)
            ?? throw new InvalidOperationException(error);
        session.World.Log.AddSink(log);
        Assert.True(session.LoadFirstScene());
        // One frame lays the screen out, so the panels have their screen rectangles.
        session.World.Frame(HeadlessRunner.FrameSeconds);
        return session;
    }

    private static GameObject Find(World world, string path)
    {
        var found = world.Find("Level")!;
        foreach (var part in path.Split('/'))
        {
            found = found.Transform.Children.Single(c => c.GameObject.Name == part).GameObject;
        }

        return found;
    }

    private static string Text(World world, string path) => Find(world, path).GetComponent<Label>()!.Text;

    [Fact]
    public void ClickOnTheSpeedPanel_BuysALevel_StoresIt_AndTheNextRunShowsTheNextPrice()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-upgrades-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ \"Gold\": 500 }");
        var script = Path.Combine(dir, "buy.jsonl");
        try
        {
            var log = new MemoryLogSink();
            using (var session = Open(dir, log))
            {
                var world = session.World;
                Assert.Equal("100", Text(world, Panels + "Speed/Price/Value"));
                Assert.Equal("500", Text(world, "UI/Start/Upgrades/Money/Value"));
                Assert.True(Find(world, Panels + "Speed/Ready").ActiveSelf);

                var at = Find(world, Panels + "Speed").GetComponent<UiRect>()!.ScreenRect.Center;
                var x = at.X.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var y = at.Y.ToString(System.Globalization.CultureInfo.InvariantCulture);
                File.WriteAllLines(script, [
                    $"{{\"t\": 0.2, \"type\": \"down\", \"x\": {x}, \"y\": {y}}}",
                    $"{{\"t\": 0.3, \"type\": \"up\", \"x\": {x}, \"y\": {y}}}",
                ]);
                Assert.Equal(0, HeadlessRunner.Run(session, InputScript.Load(script, out _)!, 0.6f));

                Assert.Equal("122", Text(world, Panels + "Speed/Price/Value"));
                Assert.Equal("Level <size=50>2</size>", Text(world, Panels + "Speed/Info"));
                Assert.Equal("400", Text(world, "UI/Start/Upgrades/Money/Value"));
                Assert.False(Find(world, Panels + "Speed/Ready").ActiveSelf);
                // The press went to the panel, not to the start of the level.
                Assert.True(Find(world, "UI/Start").ActiveSelf);
                Assert.DoesNotContain(log.Texts, t => t.Contains("Level start"));
                Assert.Contains(log.Texts, t => t.EndsWith("TryUpBoost, price: 100"));
            }

            World.Current = null;
            var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json"))).RootElement;
            Assert.Equal(400, saved.GetProperty("Gold").GetInt32());
            Assert.Equal(1, saved.GetProperty("SpeedBoostLevel").GetInt32());
            Assert.Equal(1, saved.GetProperty("ReadyShowed").GetInt32());
            Assert.False(saved.TryGetProperty("ScoreBoostLevel", out _));

            using (var again = Open(dir, new MemoryLogSink()))
            {
                Assert.Equal("122", Text(again.World, Panels + "Speed/Price/Value"));
                Assert.Equal("100", Text(again.World, Panels + "Multiplier/Price/Value"));
                Assert.Equal("400", Text(again.World, "UI/Start/Upgrades/Money/Value"));
                Assert.False(Find(again.World, Panels + "Speed/Ready").ActiveSelf);
            }
        }
        finally
        {
            World.Current = null;
            Directory.Delete(dir, recursive: true);
        }
    }
}
