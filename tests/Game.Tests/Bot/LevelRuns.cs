using System.Collections.Concurrent;

namespace RibbonRoll.Game.Tests.Bot;

/// <summary>
/// The level scenes of the shipped scene list, as the level loader counts them (from its first level scene to
/// the end, the first few of them tutorials), and every one of them played once by the steering bot and once
/// by the careless bot. All the runs start together on the first ask and share the machine's cores, each
/// headless on its own world on its own thread; the tests that ask wait only for their own runs.
/// </summary>
internal static class LevelRuns
{
    private static readonly Lazy<(IReadOnlyList<string> Levels, int Tutorials)> List = new(ReadList);
    private static readonly ConcurrentDictionary<(string Scene, bool Careless), TaskCompletionSource<BotRig>> Runs = new();
    private static readonly Lazy<Task> Started = new(() => Task.Run(PlayAll));

    /// <summary>Every level scene, tutorials first, in list order.</summary>
    public static IReadOnlyList<string> Levels => List.Value.Levels;

    /// <summary>How many of <see cref="Levels"/> are tutorials, at the start.</summary>
    public static int Tutorials => List.Value.Tutorials;

    public static Task<BotRig> Play(string scene, bool careless)
    {
        _ = Started.Value;
        return Slot(scene, careless).Task;
    }

    private static TaskCompletionSource<BotRig> Slot(string scene, bool careless) =>
        Runs.GetOrAdd((scene, careless), _ => new TaskCompletionSource<BotRig>(TaskCreationOptions.RunContinuationsAsynchronously));

    private static void PlayAll()
    {
        var jobs = Levels.SelectMany(scene => new[] { (scene, false), (scene, true) }).ToList();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, job =>
        {
            var slot = Slot(job.Item1, job.Item2);
            try
            {
                slot.SetResult(BotRig.Play(job.Item1, careless: job.Item2));
            }
            catch (Exception e)
            {
                slot.SetException(e);
            }
        });
    }

    private static (IReadOnlyList<string>, int) ReadList()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "rr-botlist-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new HostOptions { Mode = HostMode.Headless, DataDir = dataDir };
            using var session = GameSession.Start(options, null, out var error) ?? throw new InvalidOperationException(error);
            Assert.True(session.LoadFirstScene());
            // The loader outlives scene loads, so once it is up it sits among the persistent objects.
            var world = session.World;
            var loader = (world.Scenes.ActiveScene?.RootObjects ?? []).Concat(world.PersistentScene.RootObjects)
                .Select(o => o.GetComponentInChildren<global::Game.LevelLoader>()).FirstOrDefault(l => l is not null);
            Assert.True(loader is not null, "scene 0 no longer holds the level loader; which scenes are levels needs a new rule");
            Assert.InRange(loader.firstLevelScene, 1, world.Scenes.Count - 1);
            var levels = world.Scenes.List.Skip(loader.firstLevelScene).Select(e => e.Name).ToList();
            Assert.InRange(loader._tutorialSceneCount, 0, levels.Count - 1);
            return (levels, loader._tutorialSceneCount);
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
