/*
 * Plays the shipped start screen end to end, with each test keeping its save data in a temporary
 * folder of its own. Open starts a headless session and runs frames until the level is there and
 * laid out; Click feeds a scripted press through the headless runner; Find, Text and Number read
 * the resulting screen. Both tests buy a speed level, let the session end, read prefs.json, and
 * open a second session on the same folder to see that the purchase was kept. World.Current is
 * shared by the sessions, so it is cleared between them and at the end.
 */
using System.Globalization;
using System.Text.Json;
using Game.Upgrade;
using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;
using RibbonRoll.Game.Tests.Finish;
using Shared;
using Bonus = Game.Finish.Finish;

namespace RibbonRoll.Game.Tests.Upgrades;

/// <summary>The shipped start screen, run headless as the command line runs it, bought from with a scripted click.</summary>
public class StartScreenPurchaseTests
{
    /// <summary>
    /// Relative to the "Level" object, where Find starts its walk.
    /// </summary>
    private const string Panels = "UI/Start/Upgrades/Panels/";

    /// <summary>A run opened on <paramref name="scene"/>; null opens the start-up scene, which loads the stored level.</summary>
    private static GameSession Open(string dataDir, MemoryLogSink log, string? scene = "Level 1")
    {
        var session = GameSession.Start(new HostOptions { Mode = HostMode.Headless, Scene = scene, DataDir = dataDir }, null, out var error)
            ?? throw new InvalidOperationException(error);
        // Added before the first scene loads, so the messages written during loading, such as
        // "Level loaded 4", are caught too.
        session.World.Log.AddSink(log);
        Assert.True(session.LoadFirstScene());
        // Gives the level up to ten frames to appear and stops as soon as it does.
        for (var i = 0; i < 10 && session.World.Find("Level") is null; i++)
        {
            session.World.Frame(HeadlessRunner.FrameSeconds);
        }

        // One frame lays the screen out, so the panels have their screen rectangles.
        session.World.Frame(HeadlessRunner.FrameSeconds);
        return session;
    }

    /// <summary>
    /// Walks down from "Level" one name at a time. Single throws when a name is missing or shared
    /// by two siblings, so a renamed control fails here rather than giving a wrong reading.
    /// Switched-off objects must be found as well, since the tests look up "Ready" while it is
    /// hidden.
    /// </summary>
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

    /// <summary>
    /// Throws when the label holds anything but a whole number, for example a price that reads
    /// "Done".
    /// </summary>
    private static int Number(World world, string path) => int.Parse(Text(world, path), CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the file, not the running store, so a caller has to flush the store or end the session
    /// first to see the latest values.
    /// </summary>
    private static JsonElement Saved(string dir) => JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json"))).RootElement;

    /// <summary>
    /// Presses and releases on the middle of the control at <paramref name="path"/> through the headless runner's
    /// scripted input, then lets the rest of 0.6 s play.
    /// </summary>
    private static void Click(GameSession session, string path)
    {
        // The centre is right only after a frame has laid the screen out, which Open sees to.
        var at = Find(session.World, path).GetComponent<UiRect>()!.ScreenRect.Center;
        // Formatted without regard to the machine's culture: a decimal comma would break the JSON
        // lines below.
        var x = at.X.ToString(CultureInfo.InvariantCulture);
        var y = at.Y.ToString(CultureInfo.InvariantCulture);
        var script = Path.Combine(session.DataDir, "click.jsonl");
        File.WriteAllLines(script, [
            $"{{\"t\": 0.2, \"type\": \"down\", \"x\": {x}, \"y\": {y}}}",
            $"{{\"t\": 0.3, \"type\": \"up\", \"x\": {x}, \"y\": {y}}}",
        ]);
        Assert.Equal(0, HeadlessRunner.Run(session, InputScript.Load(script, out _)!, 0.6f));
    }

    [Fact]
    public void ClickOnTheSpeedPanel_BuysALevel_StoresIt_AndTheNextRunShowsTheNextPrice()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-upgrades-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Only gold is stored, so every track starts at level 0 and the highlight counts as not
        // yet shown.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ \"Gold\": 500 }");
        try
        {
            var log = new MemoryLogSink();
            using (var session = Open(dir, log))
            {
                var world = session.World;
                Assert.Equal("100", Text(world, Panels + "Speed/Price/Value"));
                Assert.Equal("500", Text(world, "UI/Start/Upgrades/Money/Value"));
                // 500 gold covers the price of 100 and "ReadyShowed" is not stored, so the
                // highlight is on.
                Assert.True(Find(world, Panels + "Speed/Ready").ActiveSelf);

                Click(session, Panels + "Speed");

                Assert.Equal("122", Text(world, Panels + "Speed/Price/Value"));
                // The text names the level on offer, one above the level owned: after the first
                // purchase it reads 2.
                Assert.Equal("Level <size=50>2</size>", Text(world, Panels + "Speed/Info"));
                Assert.Equal("400", Text(world, "UI/Start/Upgrades/Money/Value"));
                // 400 gold would still pay the next price of 122; the highlight is off because the
                // money changed.
                Assert.False(Find(world, Panels + "Speed/Ready").ActiveSelf);
                // The press went to the panel, not to the start of the level.
                Assert.True(Find(world, "UI/Start").ActiveSelf);
                Assert.DoesNotContain(log.Texts, t => t.Contains("Level start"));
                Assert.Contains(log.Texts, t => t.EndsWith("TryUpBoost, price: 100"));
            }

            World.Current = null;
            var saved = Saved(dir);
            Assert.Equal(400, saved.GetProperty("Gold").GetInt32());
            Assert.Equal(1, saved.GetProperty("SpeedBoostLevel").GetInt32());
            Assert.Equal(1, saved.GetProperty("ReadyShowed").GetInt32());
            // Buying on one track must not write another track's key.
            Assert.False(saved.TryGetProperty("ScoreBoostLevel", out _));

            using (var again = Open(dir, new MemoryLogSink()))
            {
                Assert.Equal("122", Text(again.World, Panels + "Speed/Price/Value"));
                // The multiplier panel keeps its first price, since levels are stored per track.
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

    [Fact]
    public void SpeedPanel_SpendsWhatWinningLevel1Earned_OnTheNextLevelsStartScreen_AndTheRestartedGameShowsTheNextPrice()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-upgrades-" + Guid.NewGuid().ToString("N"));
        const string Money = "UI/Start/Upgrades/Money/Value";
        try
        {
            ShippedLevels.SaveLevel(dir);
            var pilot = new LevelPilot(LevelPilot.Level1Route, releaseZ: 221f) { NextAfterWin = true };
            int bonus = 0, earned = 0, price = 0;
            // Besides reporting the arrival on Level 2, this samples the bonus. Each call during
            // Level 1 overwrites it, so the last value before the change of scene is kept.
            bool OnLevel2(GameSession s)
            {
                // The next level's finish starts from nothing: the bonus is read while Level 1 is still on.
                if (s.World.Scenes.ActiveScene?.Name == "Level 1")
                {
                    bonus = Bonus.MoneyBonus;
                }

                return s.World.Scenes.ActiveScene?.Name == "Level 2";
            }

            var log = pilot.Play(null, dir, 45f, OnLevel2, session =>
            {
                var world = session.World;
                Assert.Equal("Level 2", world.Scenes.ActiveScene?.Name);
                // Lays out the new scene, so the panel has its screen rectangle before the click.
                world.Frame(HeadlessRunner.FrameSeconds);
                earned = bonus + pilot.CoinsPaid;
                // Writes the store to disk while the session is still running; the next line reads
                // the file.
                world.Store.Flush();
                Assert.Equal(earned, Saved(dir).GetProperty("Gold").GetInt32());
                Assert.Equal(earned, Number(world, Money));
                price = Number(world, Panels + "Speed/Price/Value");
                Assert.Equal(SpeedVendorOf(world).BoostUpCost, price);
                // A precondition for the click: the run must have earned at least the price, or
                // the purchase would be refused.
                Assert.InRange(price, 1, earned);
                Assert.True(Find(world, Panels + "Speed/Ready").ActiveSelf);

                Click(session, Panels + "Speed");

                Assert.Equal(earned - price, Number(world, Money));
                Assert.Equal(1, SpeedVendorOf(world).Level);
                // The panel sits above the start screen's touch area: the press bought, it did not start the run.
                Assert.True(Find(world, "UI/Start").ActiveSelf);
                Assert.False(LevelInfo.IsStarted);
            });
            World.Current = null;

            // Time stamps are stripped so that whole lines can be matched exactly.
            var texts = log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(MemoryLogSink.StripStamp).ToList();
            var loaded = texts.IndexOf("Level loaded 4");
            // The win screen's control took the game on, and nothing but the purchase happened on the next level.
            Assert.True(texts.IndexOf("Level completed") < texts.IndexOf("Next level 4"), log);
            Assert.True(texts.IndexOf("Next level 4") < loaded, log);
            // Everything logged after the level loaded must be this one line, so a run started by
            // the press, or a second purchase, would show up here.
            Assert.Equal(["TryUpBoost, price: " + price.ToString(CultureInfo.InvariantCulture)], texts.Skip(loaded + 1));
            // Without a coin the earned sum would be the bonus alone, and the adding of the two
            // would go untested.
            Assert.True(pilot.CoinsPaid > 0, "the route takes no coin");
            Assert.Equal(500, bonus);
            var saved = Saved(dir);
            Assert.Equal(1, saved.GetProperty("SpeedBoostLevel").GetInt32());
            Assert.Equal(earned - price, saved.GetProperty("Gold").GetInt32());
            Assert.Equal(4, saved.GetProperty("LevelId").GetInt32());

            var again = new MemoryLogSink();
            // With no scene named, the session opens the level saved as LevelId 4 instead of Level
            // 1.
            using (var session = Open(dir, again, scene: null))
            {
                var world = session.World;
                Assert.Contains("Level loaded 4", again.Texts);
                var vendor = SpeedVendorOf(world);
                Assert.Equal(1, vendor.Level);
                var next = Number(world, Panels + "Speed/Price/Value");
                Assert.Equal(vendor.BoostUpCost, next);
                // Guards against a restart that shows the old price again: the cost must have
                // risen with the level.
                Assert.True(next > price, $"level 1 costs {next}, level 0 cost {price}");
                Assert.Equal("Level <size=50>2</size>", Text(world, Panels + "Speed/Info"));
                Assert.Equal(earned - price, Number(world, Money));
            }
        }
        finally
        {
            World.Current = null;
            // This test does not create the folder itself, so a failure early on may leave nothing
            // to delete.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }

        // Takes the vendor from the panel in the given world, so the same helper serves both the
        // first session and the reopened one.
        static SpeedVendor SpeedVendorOf(World world) => Find(world, Panels + "Speed").GetComponent<SpeedVendor>()!;
    }
}
