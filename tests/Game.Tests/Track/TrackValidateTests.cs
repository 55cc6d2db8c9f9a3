/*
 * Feeds track sections and biome decorations to CheckContent and pins the setting path and exact
 * message of each problem it returns. The track and biome tests build their objects in memory and
 * read the problems directly. The last test goes through the validate command instead: it changes
 * one section in a temporary copy of the content folder and looks for the message with the file
 * name and JSON path in front. Messages are compared word for word, so a changed limit or wording
 * in the checks has to be changed here too.
 */
using Morvane;
using RibbonRoll.Engine;

namespace RibbonRoll.Game.Tests.Track;

/// <summary>What validate says about a track's sections, and where it says it.</summary>
public class TrackValidateTests
{
    /// <summary>
    /// Each row holds a section, the path expected for it and its one expected message. The funnel
    /// numbers follow from the 6.2 m road: a 3 m passage moves each wall in (6.2 - 3) / 2 = 1.6 m,
    /// a 1.5 m funnel then turns it atan(1.6 / 1.5) = 46.8°, and 1.6 / tan 40° gives the 1.91 m
    /// minimum. Rows that leave slope unset are still judged with 3 m funnels or 2.5 m hill slopes,
    /// and two of either use up a 5 m section.
    /// </summary>
    public static TheoryData<TrackSection, string, string> BadSections => new()
    {
        { new TrackSection { kind = TrackSectionKind.Straight, length = 0f }, "_sections[1].length", "Straight section length 0 must be above 0" },
        { new TrackSection { kind = TrackSectionKind.Gap, length = -3f }, "_sections[1].length", "Gap section length -3 must be above 0" },
        { new TrackSection { kind = TrackSectionKind.Narrow, length = 12f, width = 1f }, "_sections[1].width", "narrow width 1 must be at least 2 m and below the road width 6.2 m" },
        { new TrackSection { kind = TrackSectionKind.Narrow, length = 12f, width = 6.2f }, "_sections[1].width", "narrow width 6.2 must be at least 2 m and below the road width 6.2 m" },
        { new TrackSection { kind = TrackSectionKind.Narrow, length = 5f, width = 3f }, "_sections[1].slope", "funnels of 3 m do not fit a 5 m narrow section" },
        { new TrackSection { kind = TrackSectionKind.Narrow, length = 12f, width = 3f, slope = 1.5f }, "_sections[1].slope", "funnels of 1.5 m turn the walls 46.8° to move them in 1.6 m; a roll steered into a wall stops on funnels steeper than 40°: make them at least 1.91 m" },
        { new TrackSection { kind = TrackSectionKind.Hill, length = 11f, height = 0f }, "_sections[1].height", "hill height 0 must be above 0 and at most 2 m" },
        { new TrackSection { kind = TrackSectionKind.Hill, length = 11f, height = 2.5f }, "_sections[1].height", "hill height 2.5 must be above 0 and at most 2 m" },
        { new TrackSection { kind = TrackSectionKind.Hill, length = 5f, height = 0.5f }, "_sections[1].slope", "hill slopes of 2.5 m leave no top on a 5 m hill" },
        { new TrackSection { kind = TrackSectionKind.Ramp, length = 4f, height = 3f }, "_sections[1].height", "ramp height 3 must be above 0 and at most 1.5 m" },
        { new TrackSection { kind = TrackSectionKind.Gap, length = 9.5f }, "_sections[1].length", "gap of 9.5 m is longer than a jumper throws the roll (9 m)" },
    };

    [Theory]
    [MemberData(nameof(BadSections))]
    public void Track_ReportsABadSection_ByItsPathAndWhy(TrackSection bad, string setting, string message)
    {
        var track = new global::Morvane.Track
        {
            // The bad section sits between two good ones, which is why each expected path says
            // _sections[1].
            _sections = [new TrackSection { kind = TrackSectionKind.Straight, length = 10f }, bad, new TrackSection { kind = TrackSectionKind.Straight, length = 10f }],
        };

        // Single fails on a second problem as well as on none, so a bad section must not set off
        // follow-up messages or spoil its neighbours.
        var problem = Assert.Single(((IContentCheck)track).CheckContent([]));

        Assert.Equal(new SettingProblem(setting, message), problem);
    }

    [Fact]
    public void Track_ReportsNothing_ForTheSectionsItCanBuild()
    {
        var track = new global::Morvane.Track
        {
            // Two entries sit at the edge of what is allowed: the 1.91 m funnel, and a gap of
            // exactly MaxGapLength, which shows that the limit itself still passes.
            _sections =
            [
                new TrackSection { kind = TrackSectionKind.Straight, length = 10f },
                new TrackSection { kind = TrackSectionKind.Hill, length = 11f, height = 0.6f },
                new TrackSection { kind = TrackSectionKind.Narrow, length = 12f, width = 3f },
                new TrackSection { kind = TrackSectionKind.Narrow, length = 12f, width = 3f, slope = 1.91f }, // just under the steepest funnel
                new TrackSection { kind = TrackSectionKind.Gap, length = global::Morvane.Track.MaxGapLength },
                new TrackSection { kind = TrackSectionKind.Ramp, length = 5f, height = 0.8f },
            ],
        };

        Assert.Empty(((IContentCheck)track).CheckContent([]));
    }

    [Fact]
    public void Biome_ReportsDecorationItCannotLay_ByItsPath()
    {
        var biome = new Biome
        {
            _decorations =
            [
                new BiomeDecoration { mesh = RibbonRoll.Engine.Rendering.Mesh.Primitive(RibbonRoll.Engine.Rendering.PrimitiveShape.Cone), material = new RibbonRoll.Engine.Rendering.Material("tree") },
                new BiomeDecoration { spacing = 0f },
            ],
        };

        // The lists are compared in order, so mesh, material and spacing must be reported in that
        // sequence. The complete first decoration adds nothing, and its unset spacing has to pass.
        Assert.Equal(
            [
                new SettingProblem("_decorations[1].mesh", "decoration has no mesh"),
                new SettingProblem("_decorations[1].material", "decoration has no material"),
                new SettingProblem("_decorations[1].spacing", "decoration spacing 0 must be at least 0.5 m"),
            ],
            ((IContentCheck)biome).CheckContent([]));
    }

    [Fact]
    public void Validate_NamesTheFileAndJsonPath_OfABadSectionInALevel()
    {
        var root = Path.Combine(Path.GetTempPath(), "rr-test-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        Copy(GameSession.DefaultContentDir(), content);
        var level = Path.Combine(content, "scenes", "level1.scene.json");
        var text = File.ReadAllText(level);
        // Replace does nothing when the text is absent, so this check makes a reworded level fail
        // here, not later as a missing message.
        Assert.Contains("{ \"kind\": \"Straight\", \"length\": 65 }", text);
        File.WriteAllText(level, text.Replace("{ \"kind\": \"Straight\", \"length\": 65 }", "{ \"kind\": \"Gap\", \"length\": 65 }"));
        try
        {
            var stdout = new StringWriter();
            var code = Program.Run(["validate", content], stdout, new StringWriter());

            Assert.Equal(1, code);
            // The indexes in the path depend on how level1 is authored: moving the track object or
            // adding a section before this one changes the expected text.
            Assert.Contains("scenes/level1.scene.json: $.objects[5].components[0]._sections[2].length: gap of 65 m is longer than a jumper throws the roll (9 m)\n", stdout.ToString());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Copy(string from, string to)
    {
        // Directories come first because File.Copy does not create them. The target folder itself
        // only comes into being as the parent of a subdirectory, so the source needs at least one.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to));
        }
    }
}
