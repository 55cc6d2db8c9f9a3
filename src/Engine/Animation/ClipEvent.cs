namespace RibbonRoll.Engine.Animation;

/// <summary>
/// A call made when playback passes <see cref="time"/>: every component on the clip's object that has an
/// operation named <see cref="function"/> (public or not) taking nothing, or one float, int, bool or string,
/// gets it, with the matching argument field (a bool takes <see cref="intArgument"/> != 0). "Type.Operation"
/// restricts the call to components of that short class name. Receivers are found once, when the clip is first
/// played on an object.
/// </summary>
public sealed class ClipEvent
{
    public float time;
    public string function = "";
    public float floatArgument;
    public int intArgument;
    public string? stringArgument;

    public override string ToString() => $"{function} at {time}";
}
