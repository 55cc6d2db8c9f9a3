/*
 * Checks how the two SDKs write events through an outbox to a file of JSON lines, with no upload
 * endpoint set. Tests fire SDK calls, wait until the outbox reports them stored, then read the
 * file back or check that the folder was never created. The later tests cover the hide callback
 * and the opening of a file that an earlier run left torn or too long. Time comes from a delegate,
 * so the expected stamps are exact.
 */
using System.Text.Json;

namespace RibbonRoll.Analytics.Tests;

public class OutboxTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Parses each line by itself, so a torn or blank line fails the test here. The clone keeps an
    /// element usable independently of its document.
    /// </summary>
    private static List<JsonElement> Lines(string path) =>
        File.ReadAllLines(path).Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToList();

    [Fact]
    public void Sdks_KeepOneLinePerCallWithTimeSessionAndFields_InTheirOwnOutboxes()
    {
        using var folder = new TempFolder();
        // Both SDKs capture this variable, so assigning it between calls moves their time without
        // any waiting.
        var clock = 0.0;
        var appOutbox = Outbox.Open(folder.Path, AppEventsSdk.Service);
        var gameOutbox = Outbox.Open(folder.Path, GameAnalyticsSdk.Service);
        using var app = new AppEventsSdk(appOutbox, () => clock);
        using var game = new GameAnalyticsSdk(gameOutbox, () => clock);

        var initialised = 0;
        app.Init(() => initialised++, _ => { });
        clock = 1.5;
        app.ActivateApp();
        app.LogAppEvent("lvl_start", 5f);
        app.LogAppEvent("fb_mobile_activate_app");
        game.Initialize();
        clock = 95.5;
        game.NewDesignEvent("session_start");
        game.NewDesignEvent("level_end", 3f);
        game.NewProgressionEvent(ProgressionStatus.Start, "level_3");
        game.NewProgressionEvent(ProgressionStatus.Complete, "level_3", "progress_100");
        // The files may be read only after both waits succeed; before that, queued events could
        // still be missing from them.
        Assert.True(appOutbox.WaitUntilStored(Patience));
        Assert.True(gameOutbox.WaitUntilStored(Patience));

        Assert.Equal(1, initialised);
        var appLines = Lines(appOutbox.FilePath);
        Assert.Equal(Path.Combine(folder.Path, "app-events.jsonl"), appOutbox.FilePath);
        Assert.Equal(["init", "activate_app", "app_event", "app_event"], appLines.Select(l => l.GetProperty("event").GetString()));
        // The sequence counts the init call too, so four calls give 1 to 4, and an id is the
        // session, a dash and that number.
        Assert.Equal([1L, 2, 3, 4], appLines.Select(l => l.GetProperty("seq").GetInt64()));
        Assert.All(appLines, l => Assert.Equal(app.Session, l.GetProperty("session").GetString()));
        Assert.All(appLines, l => Assert.Equal(app.Session + "-" + l.GetProperty("seq").GetInt64(), l.GetProperty("id").GetString()));
        Assert.All(appLines, l => Assert.True(DateTime.TryParse(l.GetProperty("wall").GetString(), out _)));
        // Init ran at 0.0, and the three calls after the clock moved all carry 1.5.
        Assert.Equal([0.0, 1.5, 1.5, 1.5], appLines.Select(l => l.GetProperty("t").GetDouble()));
        Assert.Equal("lvl_start", appLines[2].GetProperty("name").GetString());
        Assert.Equal(5f, appLines[2].GetProperty("value").GetSingle());
        // The event logged without a value has no such property at all, rather than a null or
        // zero.
        Assert.False(appLines[3].TryGetProperty("value", out _));

        var gameLines = Lines(gameOutbox.FilePath);
        Assert.NotEqual(app.Session, game.Session);
        // Flattens each line into one string, with a dash where an optional property is absent, so
        // that a single comparison covers order, names and values.
        Assert.Equal(
            ["init", "design session_start -", "design level_end 3", "progression start level_3 -", "progression complete level_3 progress_100"],
            gameLines.Select(l => l.GetProperty("event").GetString() switch
            {
                "design" => $"design {l.GetProperty("name").GetString()} {(l.TryGetProperty("value", out var v) ? v.GetSingle().ToString(System.Globalization.CultureInfo.InvariantCulture) : "-")}",
                "progression" => $"progression {l.GetProperty("status").GetString()} {l.GetProperty("progression01").GetString()} {(l.TryGetProperty("progression02", out var p) ? p.GetString() : "-")}",
                var other => other,
            }));
        Assert.Equal(95.5, gameLines[^1].GetProperty("t").GetDouble());
    }

    [Fact]
    public void Sdks_StoreNothingAndCreateNoFolder_WhenTheOutboxIsOffOrAbsent()
    {
        using var folder = new TempFolder();
        var outbox = Outbox.Open(folder.Path, GameAnalyticsSdk.Service);
        // Switched off before the SDK gets it, so not even the init event may be stored.
        outbox.Enabled = false;
        using var off = new GameAnalyticsSdk(outbox, () => 0);
        using var absent = new AppEventsSdk(null, () => 0);
        var initialised = false;

        off.Initialize();
        off.NewDesignEvent("session_start");
        absent.Init(() => initialised = true, _ => { });
        absent.LogAppEvent("lvl_start", 1f);
        // The wait has to succeed with nothing stored as well, otherwise a disabled outbox would
        // hold its caller for the full ten seconds.
        Assert.True(outbox.WaitUntilStored(Patience));

        Assert.True(initialised);
        Assert.True(absent.IsInitialized);
        // The temporary folder is only a path until something creates it, so its absence proves
        // that nothing was written.
        Assert.False(Directory.Exists(folder.Path));
    }

    [Fact]
    public void Sdks_IgnoreEvents_BeforeTheyAreInitialised()
    {
        using var folder = new TempFolder();
        using var app = new AppEventsSdk(Outbox.Open(folder.Path, AppEventsSdk.Service), () => 0);
        using var game = new GameAnalyticsSdk(Outbox.Open(folder.Path, GameAnalyticsSdk.Service), () => 0);

        app.ActivateApp();
        app.LogAppEvent("lvl_start", 1f);
        game.NewDesignEvent("session_start");
        game.NewProgressionEvent(ProgressionStatus.Fail, "level_1", "progress_0");
        // Waiting first makes the check below meaningful: an event wrongly accepted would have
        // reached the disk by then.
        Assert.True(app.Outbox!.WaitUntilStored(Patience) && game.Outbox!.WaitUntilStored(Patience));

        Assert.False(Directory.Exists(folder.Path));
    }

    [Fact]
    public void SetGameShown_TellsTheHideCallback_GivenToInit()
    {
        using var app = new AppEventsSdk(null, () => 0);
        var told = new List<bool>();
        // No callback is known yet, so this call reaches nobody, and Init does not replay it: the
        // list holds only the two later values.
        app.SetGameShown(false);
        app.Init(() => { }, told.Add);
        app.SetGameShown(false);
        app.SetGameShown(true);
        Assert.Equal([false, true], told);
    }

    /// <summary>
    /// Byte counts cover just the torn tail: the fragment for id c is 13 bytes long and comes after
    /// two complete lines, which stay. In the last row three lines meet a cap of 2, so the oldest
    /// one goes.
    /// </summary>
    public static TheoryData<string, string, int, int, string?> Leftovers => new()
    {
        // name, file content, cap, complete lines kept, warning part
        { "clean", "{\"id\":\"a\"}\n{\"id\":\"b\"}\n", 100, 2, null },
        { "killed mid-line", "{\"id\":\"a\"}\n{\"id\":\"b\"}\n{\"id\":\"c\",\"na", 100, 2, "dropped an incomplete last line of 13 bytes" },
        { "killed in the first line", "{\"id\":\"a\",", 100, 0, "dropped an incomplete last line of 10 bytes" },
        { "empty", "", 100, 0, null },
        { "over the cap", "{\"id\":\"a\"}\n{\"id\":\"b\"}\n{\"id\":\"c\"}\n", 2, 2, "dropped the 1 oldest events, keeping the newest 2" },
    };

    [Theory]
    [MemberData(nameof(Leftovers))]
    public void Open_MendsWhatAKilledRunLeft_AndWarnsOnce(string name, string content, int cap, int kept, string? warning)
    {
        using var folder = new TempFolder();
        // Created by hand, since the leftover file has to exist before the outbox opens.
        Directory.CreateDirectory(folder.Path);
        var path = folder.File("game-analytics.jsonl");
        File.WriteAllText(path, content);
        var warnings = new List<string>();

        using (var outbox = Outbox.Open(folder.Path, GameAnalyticsSdk.Service, new OutboxOptions { MaxStoredLines = cap }, warnings.Add))
        {
            // Read before the SDK adds its init event, so the count covers only the lines kept
            // from the leftover file.
            Assert.Equal(kept, outbox.StoredLines);
            using var sdk = new GameAnalyticsSdk(outbox, () => 0);
            sdk.Initialize();
            Assert.True(outbox.WaitUntilStored(Patience));
        }

        if (warning is null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            // Exactly one warning is allowed, and it must name the file as well as what was
            // dropped.
            Assert.StartsWith("Analytics outbox game-analytics.jsonl: " + warning, Assert.Single(warnings));
        }

        // Every line parses, the mended ones first and the new one last: an append never glues onto a torn line.
        var lines = Lines(path);
        // One line more than was kept: the row with cap 2 ends with three lines, so the new event
        // is appended without another trim.
        Assert.Equal(kept + 1, lines.Count);
        Assert.Equal("init", lines[^1].GetProperty("event").GetString());
        // No temporary file may remain beside the outbox; the row's name is shown if one does.
        Assert.False(File.Exists(path + ".tmp"), name);
    }
}
