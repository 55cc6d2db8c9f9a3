namespace Morvane;

/// <summary>The shapes a <see cref="ColourCue"/> lays on a piece: plus and minus for growing and shrinking, the rest for well colours.</summary>
public enum CueShape
{
    Plus,
    Minus,
    Triangle,
    Diamond,
    Hexagon,
    Square,
    Cross,
    Ring,
    Star,
    Dot,
}
