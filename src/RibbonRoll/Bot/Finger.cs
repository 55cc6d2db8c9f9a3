using System.Globalization;
using System.Numerics;
using System.Text;
using Morvane;
using RibbonRoll.Engine;

namespace RibbonRoll.Bot;

/// <summary>
/// One finger on the screen, driven by a program: it presses, drags and lifts through the world's pointer queue,
/// exactly where a player's touches arrive, and can write what it did as an input script that replays the run.
/// Steering drags sideways until the runner's target heading is the one asked for.
/// </summary>
public sealed class Finger
{
    /// <summary>Degrees of heading one screen width of drag turns; the runner's own figure.</summary>
    public const float Sensitivity = 110f;

    /// <summary>The steepest heading the finger asks for, in degrees either side of straight on.</summary>
    public const float MaxAngle = 32f;

    private const float DegreesPerMetre = 22f;

    // A frame that carries the runner farther than this before the finger can drag again gets a gentler heading
    // in proportion: the heading asked for holds the whole frame, and at full strength it swings the runner past
    // the line and back, wider each frame.
    private const float SteadyMetres = 1f;

    // Polling in the window misses a press and release inside one frame, so a quick tap is held this many frames.
    private const int TapFrames = 4;

    private readonly StringBuilder? _script;
    private int _pendingUp;
    private Vector2 _tapAt;

    public Finger(Vector2 start, StringBuilder? script = null)
    {
        Position = start;
        _script = script;
    }

    public Vector2 Position { get; set; }

    public bool IsDown { get; private set; }

    /// <summary>Seconds since the run began, stamped on the script's lines; the owner moves it on each frame.</summary>
    public double Time { get; set; }

    public void Send(World world, PointerEventKind kind)
    {
        world.Pointers.Enqueue(new PointerInputEvent(kind, Position));
        IsDown = kind switch { PointerEventKind.Down => true, PointerEventKind.Up => false, _ => IsDown };
        if (_script is null)
        {
            return;
        }

        var type = kind switch { PointerEventKind.Down => "down", PointerEventKind.Up => "up", _ => "move" };
        _script.Append(string.Create(CultureInfo.InvariantCulture,
            $"{{\"t\": {Time + 0.001:0.0000}, \"type\": \"{type}\", \"x\": {Position.X:0}, \"y\": {Position.Y:0}}}\n"));
    }

    /// <summary>
    /// Drags (the finger must be down) so the runner heads for <paramref name="goalX"/>: a heading in proportion to
    /// how far off it is, up to <see cref="MaxAngle"/>. Drags under half a pixel are not made.
    /// <paramref name="metresThisFrame"/> is how far the runner goes before the next drag.
    /// </summary>
    public void SteerToward(World world, Transform runner, float goalX, float metresThisFrame = 0f)
    {
        var rotation = runner.GameObject.GetComponent<Rotation>();
        if (rotation is null)
        {
            return;
        }

        var gain = DegreesPerMetre * MathF.Min(1f, SteadyMetres / MathF.Max(metresThisFrame, 1e-3f));
        var wanted = Math.Clamp((goalX - runner.Position.X) * gain, -MaxAngle, MaxAngle);
        var delta = (wanted - rotation.TargetAngle) / Sensitivity * world.ScreenSize.X;
        if (MathF.Abs(delta) < 0.5f)
        {
            return;
        }

        Position = Position with { X = Position.X + MathF.Round(delta) };
        Send(world, PointerEventKind.Move);
    }

    /// <summary>A tap at <paramref name="at"/> (a screen control), lifting a held finger first; the finger stays where it was.</summary>
    public void TapAt(World world, Vector2 at)
    {
        var keep = Position;
        if (IsDown)
        {
            Send(world, PointerEventKind.Up);
        }

        Position = at;
        _tapAt = at;
        Send(world, PointerEventKind.Down);
        _pendingUp = TapFrames;
        Position = keep;
    }

    /// <summary>Called once a frame before the world steps: lets go of a tap made by <see cref="TapAt"/> when its frames are up.</summary>
    public void Tick(World world)
    {
        if (_pendingUp > 0 && --_pendingUp == 0)
        {
            var keep = Position;
            Position = _tapAt;
            Send(world, PointerEventKind.Up);
            Position = keep;
        }
    }
}
