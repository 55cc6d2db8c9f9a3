using System.Globalization;
using System.Numerics;
using System.Text;
using Morvane;
using RibbonRoll.Bot;
using RibbonRoll.Engine;
using Shared;

namespace RibbonRoll.Game.Tests.Finish;

/// <summary>
/// Plays a shipped level headless through <see cref="GameSession"/>, steering the runner along a route of
/// (z, x) waypoints with one finger held down from the start touch, lifting it before the finish and then
/// tapping a given number of times in the tap window. It steers closed-loop (reading the runner's position each
/// frame), so the route survives small changes to the track or the movement; the pointer events it makes are
/// recorded as an input script that replays the same run.
/// </summary>
internal sealed class LevelPilot
{
    private const float Frame = 1f / 60f;

    /// <summary>Level 1's pieces passed the way a careful player would: grow fields and parts taken, spikes, traps and shrink fields avoided.</summary>
    public static readonly (double Z, double X)[] Level1Route =
    [
        (0, 0), (22, 0), (26, -1.5), (28, -1.5), (33, 0), (40, 0), (44, 1.8), (53, 1.8), (58, -1.6), (63, -1.6),
        (70, 0), (84, 0), (88, 1.8), (96, 1.8), (106, 2.0), (114, 2.0), (122, -1.8), (127, -1.8), (131, 1.8),
        (155, 1.8), (160, 0), (163, -1.6), (176, -1.6), (185, 2.2), (202, 2.2), (206, 1.7), (216, 1.7), (222, 0),
    ];

    private readonly (double Z, double X)[] _route;
    private readonly StringBuilder _script = new();
    private readonly float _releaseZ;
    private GameSession _session = null!;
    private double _time;
    private Finger _finger = null!;
    private bool _sawFail;
    private bool _sawLevel;
    private int _money;

    public LevelPilot((double Z, double X)[] route, float releaseZ)
    {
        _route = route;
        _releaseZ = releaseZ;
    }

    /// <summary>Taps made once the finish fired, each held for a few frames (polling misses shorter ones).</summary>
    public int Taps { get; init; } = 12;

    /// <summary>Taps made while the finger is up but before the finish: they must not count.</summary>
    public int EarlyTaps { get; init; } = 3;

    /// <summary>The first attempt runs straight and careless until the roll is used up; the restart control follows.</summary>
    public bool FailFirst { get; init; }

    /// <summary>After the win, the next-level control is tapped.</summary>
    public bool NextAfterWin { get; init; }

    public string Script => _script.ToString();

    /// <summary>
    /// The lines game time alone brings about in the first scene played: the switches of the doors that run on a
    /// timer. They come at the same time every run, but not at a place the route decides.
    /// </summary>
    public HashSet<string> TimedLines { get; } = new();

    /// <summary>Coins the runner touched, counted by the hub's coin-gain event.</summary>
    public int CoinsTouched { get; private set; }

    /// <summary>Units the money label received one at a time: the coins whose flying icons arrived.</summary>
    public int CoinsPaid { get; private set; }

    public List<string> Trace { get; } = new();

    /// <summary>
    /// Plays <paramref name="seconds"/> of the scene (null: the start-up scene, which loads the stored level); returns the log as the headless runner writes it.
    /// <paramref name="then"/> gets the session after the last frame, before it is disposed, to go on playing it by other means.
    /// </summary>
    public string Play(string? scene, string dataDir, float seconds, Func<GameSession, bool>? stopWhen = null, Action<GameSession>? then = null)
    {
        var stdout = new StringWriter();
        string[] args = scene is null ? ["--headless", "--data-dir", dataDir] : ["--headless", "--scene", scene, "--data-dir", dataDir];
        var options = CommandLine.Parse(args, out _);
        _session = GameSession.Start(options, stdout, out var error) ?? throw new InvalidOperationException(error);
        using var session = _session;
        session.LoadFirstScene();
        var world = session.World;
        LevelInfo.LevelFailedEvent.Add(OnFailed);
        LevelInfo.CoinGainEvent.Add(OnCoinTouched);
        _money = global::Game.Money.Value;
        global::Game.Money.ValueChangedEvent.Add(OnMoneyChanged);
        _finger = new Finger(new Vector2(world.ScreenSize.X / 2f, world.ScreenSize.Y * 0.6f), _script);
        var finishAt = -1.0;
        var tapsLeft = Taps;
        var earlyLeft = EarlyTaps;
        var nextTap = 0.0;
        var frames = (int)MathF.Ceiling(seconds / Frame);
        var attempt = 1;
        var failedAt = -1.0;
        var wonAt = -1.0;
        for (var f = 0; f < frames; f++)
        {
            _finger.Time = _time;
            var runner = LevelInfo.LookTarget?.Transform;
            if (runner is not null && !_sawLevel)
            {
                // The first level scene (the start-up scene only loads it).
                _sawLevel = true;
                CollectTimedLines(world);
            }
            var careless = FailFirst && attempt == 1;
            if (!LevelInfo.IsStarted && !LevelInfo.Finished)
            {
                if (failedAt >= 0 && _time >= failedAt + 1.0)
                {
                    // The lose screen's restart control, then the next touch starts the second attempt.
                    TapAt(world, new Vector2(world.ScreenSize.X / 2f, world.ScreenSize.Y * 0.56f), ref nextTap);
                    failedAt = -1;
                    attempt++;
                }
                else if (failedAt < 0 && _time >= 0.5 && _time >= nextTap && !_finger.IsDown)
                {
                    Send(world, PointerEventKind.Down);
                }
                else if (failedAt < 0 && _finger.IsDown && _time >= nextTap + 0.05 && LevelInfo.IsStarted)
                {
                    Send(world, PointerEventKind.Up);
                }
            }
            else if (runner is not null && LevelInfo.IsStarted && !LevelInfo.Finished)
            {
                var p = runner.Position;
                if (_finger.IsDown && p.Z < _releaseZ)
                {
                    if (!careless)
                    {
                        Steer(world, runner, p);
                    }
                }
                else if (_finger.IsDown && _time >= nextTap)
                {
                    Send(world, PointerEventKind.Up);
                    nextTap = _time + 0.1;
                }
                else if (!_finger.IsDown && earlyLeft > 0 && _time >= nextTap)
                {
                    earlyLeft--;
                    Send(world, PointerEventKind.Down);
                    nextTap = _time + 0.1;
                }
            }
            else if (LevelInfo.Finished && LevelInfo.IsStarted)
            {
                if (finishAt < 0)
                {
                    finishAt = _time;
                    nextTap = _time + 0.05;
                }

                if (_finger.IsDown && _time >= nextTap - 0.1)
                {
                    Send(world, PointerEventKind.Up);
                }
                else if (!_finger.IsDown && tapsLeft > 0 && _time >= nextTap)
                {
                    tapsLeft--;
                    Send(world, PointerEventKind.Down);
                    nextTap = _time + 0.15;
                }
            }
            else if (LevelInfo.Finished && NextAfterWin)
            {
                if (_finger.IsDown)
                {
                    Send(world, PointerEventKind.Up);
                }
                else if (wonAt < 0)
                {
                    wonAt = _time;
                }
                else if (_time >= wonAt + 1.0 && _time < wonAt + 1.02)
                {
                    // The win screen's next-level control.
                    TapAt(world, new Vector2(world.ScreenSize.X / 2f, world.ScreenSize.Y * 0.6f), ref nextTap);
                }
            }

            if (failedAt < 0 && !LevelInfo.IsStarted && !LevelInfo.Finished && attempt == 1 && _sawFail)
            {
                failedAt = _time;
            }

            if (runner is not null && f % 30 == 0)
            {
                var player = runner.GameObject.GetComponent<Morvane.Player>();
                Trace.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{_time:0.00} z {runner.Position.Z:0.0} x {runner.Position.X:0.00} n {player?.NormalizedScale:0.000} v {player?.VisibleScale:0.000} s {runner.GameObject.GetComponent<Movement>()?.CurrentSpeed:0.0}"));
            }

            _finger.Tick(world);
            world.Frame(Frame);
            _time += Frame;
            if (stopWhen?.Invoke(session) == true)
            {
                break;
            }
        }

        then?.Invoke(session);
        return stdout.ToString();
    }

    private void TapAt(World world, Vector2 at, ref double nextTap)
    {
        _finger.TapAt(world, at);
        nextTap = _time + 0.3;
    }

    private void OnFailed() => _sawFail = true;

    private void CollectTimedLines(World world)
    {
        var timers = new List<global::Gameplay.Doors.AutoSwitch>();
        foreach (var root in world.Scenes.ActiveScene?.RootObjects ?? [])
        {
            root.GetComponentsInChildren(timers);
        }

        foreach (var timer in timers)
        {
            TimedLines.Add("Switch door " + timer.GameObject.Name);
        }
    }

    private void OnCoinTouched(Vector3 position) => CoinsTouched++;

    private void OnMoneyChanged(int value)
    {
        if (value - _money == 1)
        {
            CoinsPaid++;
        }

        _money = value;
    }

    private void Steer(World world, Transform runner, Vector3 p) => _finger.SteerToward(world, runner, TargetX(p.Z + 2.5f));

    private float TargetX(float z)
    {
        if (z <= _route[0].Z)
        {
            return (float)_route[0].X;
        }

        for (var i = 1; i < _route.Length; i++)
        {
            if (z <= _route[i].Z)
            {
                var (z0, x0) = _route[i - 1];
                var (z1, x1) = _route[i];
                return (float)(x0 + (x1 - x0) * (z - z0) / (z1 - z0));
            }
        }

        return (float)_route[^1].X;
    }

    private void Send(World world, PointerEventKind kind)
    {
        _finger.Time = _time;
        _finger.Send(world, kind);
    }
}
