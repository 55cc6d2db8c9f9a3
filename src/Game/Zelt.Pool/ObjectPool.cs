using RibbonRoll.Engine;

namespace Zelt.Pool;

/// <summary>
/// Switched-off clones of one template, reused last in, first out. Objects are never destroyed: they are
/// switched on when handed out and off when returned. A request with none waiting clones one more at the
/// top level of the scene, and that clone stays in the pool from then on. Once every object has been out
/// once, handing out and returning allocate nothing. Main thread only.
/// </summary>
public class ObjectPool<T> where T : Component
{
    [Setting] internal T? _template;

    // The objects out of the pool right now, in the order they were handed out; a returned object leaves it.
    private LinkedList<T>? _active;
    private Stack<T>? _hidden;

    // One register node per object, made the first time it goes out and reused ever after.
    private Dictionary<T, LinkedListNode<T>>? _nodes;

    /// <summary>Every object the pool has made so far, waiting or out.</summary>
    public int Count { get; private set; }

    /// <summary>Objects waiting for reuse.</summary>
    public int HiddenCount => _hidden?.Count ?? 0;

    /// <summary>Objects handed out and not yet returned.</summary>
    public int ActiveCount => _active?.Count ?? 0;

    /// <summary>Clones <paramref name="count"/> objects under <paramref name="parent"/>, switched off; the parent is not remembered.</summary>
    public void Initialize(int count, Transform? parent)
    {
        _active = new LinkedList<T>();
        _hidden = new Stack<T>(Math.Max(count, 0));
        _nodes = new Dictionary<T, LinkedListNode<T>>(Math.Max(count, 0), ReferenceEqualityComparer.Instance);
        for (var i = 0; i < count; i++)
        {
            var made = Clone(parent);
            if (made is null)
            {
                return;
            }

            made.GameObject.SetActive(false);
            _hidden.Push(made);
        }
    }

    /// <summary>A switched-on object: the one returned last, or a new clone at the top level. Null without a template.</summary>
    public T? GetOne()
    {
        if (_active is null || _hidden is null || _nodes is null)
        {
            Initialize(0, null);
        }

        var one = _hidden!.Count > 0 ? _hidden.Pop() : Clone(null);
        if (one is null)
        {
            return null;
        }

        one.GameObject.SetActive(true);
        if (!_nodes!.TryGetValue(one, out var node))
        {
            node = new LinkedListNode<T>(one);
            _nodes[one] = node;
        }

        _active!.AddLast(node);
        return one;
    }

    /// <summary>Switches the object off and keeps it for reuse. Returning an object that is already back does nothing.</summary>
    public void Return(T toRemove)
    {
        if (_nodes is not null && _nodes.TryGetValue(toRemove, out var node))
        {
            if (node.List is null)
            {
                // Pushing it twice would hand the same object to two callers.
                return;
            }

            node.List.Remove(node);
        }

        toRemove.GameObject.SetActive(false);
        (_hidden ??= new Stack<T>()).Push(toRemove);
    }

    private T? Clone(Transform? parent)
    {
        var template = _template;
        if (template is null || template.IsDestroyed)
        {
            return null;
        }

        var copy = template.World.Instantiate(template.GameObject, parent);
        Count++;
        return copy.GetComponent<T>();
    }
}
