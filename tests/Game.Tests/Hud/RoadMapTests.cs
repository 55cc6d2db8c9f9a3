/*
 * Checks the two places that show the stored level number: the road map, with its lit points and
 * biome picture, and the level name label. The number is written to the game's store before frames
 * run, and the components work out what to show from it. Make builds a road map of any number of
 * points and icons for this; the label tests build their own small scene, and the last test runs
 * the shipped level with both.
 */
using Game.UI;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.UI;
using RibbonRoll.Game.Tests.Pickups;
using Shared;

namespace RibbonRoll.Game.Tests.Hud;

public class RoadMapTests
{
    private static readonly string[] Icons = ["biome_meadow", "biome_desert", "biome_snow"];

    private sealed class Map
    {
        public GameFixture Game = null!;
        public Image[] Lit = [];
        public ClipPlayer[] Blinks = [];
        public Image Biome = null!;

        public int LitCount => Lit.Count(i => i.Enabled);

        /// <summary>
        /// Gives the indexes of the playing points, so a test can demand that one certain point
        /// blinks and no other.
        /// </summary>
        public int[] Blinking => Blinks.Select((b, i) => (b, i)).Where(p => p.b.IsPlaying).Select(p => p.i).ToArray();
    }

    private static Map Make(int levelId, int points, string[] icons)
    {
        var m = new Map { Game = new GameFixture() };
        // The level number must be in the store before the scene is built, since the map picks its
        // points and picture from it.
        m.Game.Store.SetInt(LevelInfo._LevelIdKey, levelId);
        var blink = new AnimationClip { Name = "blink", length = 1f, loop = true };
        m.Game.WithScenes(("L", (w, _) =>
        {
            var levels = new LevelPoint[points];
            m.Lit = new Image[points];
            m.Blinks = new ClipPlayer[points];
            for (var i = 0; i < points; i++)
            {
                // A for loop has one variable shared by all passes, so the lambda gets its own
                // copy and can't see a later value of i.
                var index = i;
                Build.Object(w, "Point" + i, components: o =>
                {
                    m.Lit[index] = o.AddComponent<Image>();
                    m.Blinks[index] = o.AddComponent<ClipPlayer>();
                    m.Blinks[index].clip = blink;
                    // A point that blinks was therefore started by the map and not by the clip
                    // player itself.
                    m.Blinks[index].playAutomatically = false;
                    levels[index] = o.AddComponent<LevelPoint>();
                    levels[index]._image = m.Lit[index];
                    levels[index]._animation = m.Blinks[index];
                });
            }

            Build.Object(w, "Map", components: o =>
            {
                m.Biome = o.AddComponent<Image>();
                var map = o.AddComponent<GlobalProgress>();
                map._levels = levels;
                map._biomeImage = m.Biome;
                map._biomes = icons;
            });
        }
        ));
        m.Game.Frames();
        return m;
    }

    /// <summary>Five points a stage, three icons: the stage and the place in it come from the stored level number.</summary>
    [Theory]
    [InlineData(1, 1, 0, "biome_meadow")]
    [InlineData(3, 3, 2, "biome_meadow")]
    [InlineData(5, 5, 4, "biome_meadow")]
    [InlineData(6, 1, 0, "biome_desert")]
    [InlineData(14, 4, 3, "biome_snow")]
    [InlineData(16, 1, 0, "biome_meadow")] // the icons come round again after three stages
    public void RoadMap_LightsThePointsUpToTheLevel_AndBlinksTheCurrentOne(int levelId, int lit, int blinking, string icon)
    {
        // Level 14 of five points a stage: (14 - 1) / 5 = 2 picks the third icon, and the
        // remainder 3 is the blinking index, with 4 points lit. Level 16 gives stage 3, which
        // wraps to icon 0 of three.
        var m = Make(levelId, 5, Icons);
        Assert.Equal(lit, m.LitCount);
        // Together with the count above this rules out gaps: the lit points are the first ones in
        // the row.
        Assert.All(m.Lit.Take(lit), i => Assert.True(i.Enabled));
        Assert.Equal([blinking], m.Blinking);
        Assert.Equal(icon, m.Biome.Picture);
    }

    [Fact]
    public void RoadMap_WithOneIcon_ShowsItOnEveryStage()
    {
        // The levels fall in stages 0, 1 and 4, so the icon index must wrap by the length of the
        // list and not by a fixed three.
        foreach (var level in new[] { 1, 7, 23 })
        {
            Assert.Equal("biome_snow", Make(level, 5, ["biome_snow"]).Biome.Picture);
        }
    }

    /// <summary>
    /// A format without a placeholder is shown as it stands, and 12345 appears without a thousands
    /// separator.
    /// </summary>
    [Theory]
    [InlineData("{0}", 3, "3")]
    [InlineData("Level {0}", 3, "Level 3")]
    [InlineData("<b>{0}</b> of the road", 12, "<b>12</b> of the road")]
    [InlineData("Bonus level", 3, "Bonus level")]
    [InlineData("Level {0}", 12345, "Level 12345")]
    public void LevelName_PutsTheStoredNumberIntoTheFormat(string format, int levelId, string shown)
    {
        var game = new GameFixture();
        game.Store.SetInt(LevelInfo._LevelIdKey, levelId);
        Label label = null!;
        game.WithScenes(("L", (w, _) => Build.Object(w, "Name", components: o =>
        {
            label = o.AddComponent<Label>();
            var name = o.AddComponent<LevelName>();
            name._format = format;
            name._label = label;
        })));
        game.Frames();
        Assert.Equal(shown, label.Text);
        // Formats that work, including the one with no placeholder, must not set off the warning
        // for broken ones.
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains(" WARN ", StringComparison.Ordinal));
    }

    [Fact]
    public void LevelName_WithABrokenFormat_WarnsAndShowsTheBareNumber()
    {
        var game = new GameFixture();
        game.Store.SetInt(LevelInfo._LevelIdKey, 4);
        Label label = null!;
        game.WithScenes(("L", (w, _) => Build.Object(w, "Name", components: o =>
        {
            label = o.AddComponent<Label>();
            var name = o.AddComponent<LevelName>();
            // The placeholder asks for a second argument while the label supplies only the level
            // number, which makes string.Format throw.
            name._format = "Level {1}";
            name._label = label;
        })));
        game.Frames();
        Assert.Equal("4", label.Text);
        // The warning names the object and the format, so a bad text can be found in the scene.
        Assert.Single(game.Log.Lines, l => l.Contains(" WARN LevelName on 'Name': format 'Level {1}'", StringComparison.Ordinal));
    }

    /// <summary>The shipped level: its start screen and its level badge show the stored number, not a fixed "Level 1".</summary>
    [Fact]
    public void ShippedLevel_ShowsTheStoredLevelNumber_OnTheStartScreenAndInTheRun()
    {
        using var run = LevelRun.Start("Level 1");
        // The number goes into the store after the run is created but before its first frames, in
        // time for the screens to pick it up.
        run.World.Store.SetInt(LevelInfo._LevelIdKey, 3);
        run.Frames();
        Assert.Equal("Level 3", run.Object("Level/UI/Start/LevelTitle").GetComponent<Label>()!.Text);

        var points = Enumerable.Range(0, 5).Select(i => run.Object($"Level/UI/Start/RoadMap/Point{i}/Lit").GetComponent<Image>()!).ToArray();
        // Level 3 lights three of five points, and since the points count from 0, the blinking one
        // is Point2.
        Assert.Equal([true, true, true, false, false], points.Select(p => p.Enabled));
        Assert.True(run.Object("Level/UI/Start/RoadMap/Point2").GetComponent<ClipPlayer>()!.IsPlaying);
        Assert.Equal("biome_meadow", run.Object("Level/UI/Start/RoadMap/Biome").GetComponent<Image>()!.Picture);

        // The badge belongs to the in-game screen, so it is read only after the level has been
        // started.
        run.StartLevel();
        Assert.Equal("Level 3", run.Object("Level/UI/InGame/LevelBadge/Text").GetComponent<Label>()!.Text);
    }
}
