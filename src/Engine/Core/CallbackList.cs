namespace RibbonRoll.Engine;

/// <summary>
/// An ordered, copy-on-write list of callbacks without a parameter.
/// <para>
/// Adding and removing build a new array and swap it in, so a raise always walks the callbacks that were
/// present when it began; anything added or removed while a raise runs takes effect from the next raise.
/// Two callbacks are equal when they name the same object and the same operation (delegate equality), so a
/// subscriber can unsubscribe with a freshly built delegate. Adding twice runs twice; removing takes away the
/// equal callback added last; removing an absent callback does nothing. A raise allocates nothing.
/// </para>
/// Main thread only, like every other game object; the swap itself is a single reference write.
/// </summary>
public sealed class CallbackList
{
    private Action[] _items = [];

    /// <summary>Number of callbacks in the list now.</summary>
    public int Count => _items.Length;

    public void Add(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items = CallbackArrays.Append(_items, callback);
    }

    public void Remove(Action callback) => _items = CallbackArrays.RemoveLast(_items, callback);

    /// <summary>Calls every callback present when the raise begins, in the order they were added.</summary>
    public void Raise()
    {
        var snapshot = _items;
        for (var i = 0; i < snapshot.Length; i++)
        {
            snapshot[i]();
        }
    }

    /// <summary>Drops every callback. Used by tests and by the host when a run of the game ends.</summary>
    public void Clear() => _items = [];
}

/// <summary>The one-parameter form of <see cref="CallbackList"/>, with the same rules.</summary>
public sealed class CallbackList<T>
{
    private Action<T>[] _items = [];

    public int Count => _items.Length;

    public void Add(Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items = CallbackArrays.Append(_items, callback);
    }

    public void Remove(Action<T> callback) => _items = CallbackArrays.RemoveLast(_items, callback);

    public void Raise(T value)
    {
        var snapshot = _items;
        for (var i = 0; i < snapshot.Length; i++)
        {
            snapshot[i](value);
        }
    }

    public void Clear() => _items = [];
}

internal static class CallbackArrays
{
    public static TDelegate[] Append<TDelegate>(TDelegate[] items, TDelegate callback)
    {
        var next = new TDelegate[items.Length + 1];
        Array.Copy(items, next, items.Length);
        next[^1] = callback;
        return next;
    }

    public static TDelegate[] RemoveLast<TDelegate>(TDelegate[] items, TDelegate callback)
        where TDelegate : Delegate
    {
        for (var i = items.Length - 1; i >= 0; i--)
        {
            if (!items[i].Equals(callback))
            {
                continue;
            }

            var next = new TDelegate[items.Length - 1];
            Array.Copy(items, 0, next, 0, i);
            Array.Copy(items, i + 1, next, i, items.Length - i - 1);
            return next;
        }

        return items;
    }
}
