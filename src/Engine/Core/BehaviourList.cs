namespace RibbonRoll.Engine;

/// <summary>
/// The components of one frame phase. Appending during a pass is safe; destroyed entries are skipped and
/// swept out at the end of the frame, so the list never reallocates in steady play.
/// </summary>
internal sealed class BehaviourList
{
    private static readonly Predicate<Component> IsGone = static c => c.IsDestroyed;
    private readonly List<Component> _items = new(64);

    public int Count => _items.Count;

    public Component this[int index] => _items[index];

    public void Add(Component component) => _items.Add(component);

    public void Sweep() => _items.RemoveAll(IsGone);

    public void Clear() => _items.Clear();
}
