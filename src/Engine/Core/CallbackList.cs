namespace RibbonRoll.Engine;

/// <summary>
/// An ordered list of callbacks without a parameter that a raise walks as it was when the raise began.
/// <para>
/// Anything added or removed while a raise runs takes effect from the next raise: the change goes to a copy and
/// the raise keeps walking what it started with. Two callbacks are equal when they name the same object and the
/// same operation (delegate equality), so a subscriber can unsubscribe with a freshly built delegate. Adding
/// twice runs twice; removing takes away the equal callback added last; removing an absent callback does nothing.
/// A raise allocates nothing, and neither do adding and removing once the list has held as many callbacks (and,
/// for changes made during a raise, once it has needed a copy before): components that subscribe whenever they
/// are switched on cost nothing at every restart.
/// </para>
/// Main thread only, like every other game object.
/// </summary>
public sealed class CallbackList
{
    private readonly CallbackBuffers<Action> _buffers = new();

    /// <summary>Number of callbacks in the list now.</summary>
    public int Count => _buffers.Count;

    public void Add(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _buffers.Add(callback);
    }

    public void Remove(Action callback) => _buffers.RemoveLast(callback);

    /// <summary>Calls every callback present when the raise begins, in the order they were added.</summary>
    public void Raise()
    {
        var walked = _buffers.Pin();
        try
        {
            var items = walked.Items;
            for (var i = 0; i < walked.Count; i++)
            {
                items[i]();
            }
        }
        finally
        {
            _buffers.Unpin(walked);
        }
    }

    /// <summary>Drops every callback. Used by tests and by the host when a run of the game ends.</summary>
    public void Clear() => _buffers.Clear();
}

/// <summary>The one-parameter form of <see cref="CallbackList"/>, with the same rules.</summary>
public sealed class CallbackList<T>
{
    private readonly CallbackBuffers<Action<T>> _buffers = new();

    public int Count => _buffers.Count;

    public void Add(Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _buffers.Add(callback);
    }

    public void Remove(Action<T> callback) => _buffers.RemoveLast(callback);

    public void Raise(T value)
    {
        var walked = _buffers.Pin();
        try
        {
            var items = walked.Items;
            for (var i = 0; i < walked.Count; i++)
            {
                items[i](value);
            }
        }
        finally
        {
            _buffers.Unpin(walked);
        }
    }

    public void Clear() => _buffers.Clear();
}

/// <summary>
/// The callbacks of one list: the current buffer, which changes in place unless a raise is walking it, and spare
/// buffers that a change made during a raise copies into. A buffer a raise is walking is never written.
/// </summary>
internal sealed class CallbackBuffers<TDelegate>
    where TDelegate : Delegate
{
    private readonly Stack<Buffer> _spare = new(1);
    private Buffer _current = new();

    public int Count => _current.Count;

    public Buffer Pin()
    {
        var buffer = _current;
        buffer.Walkers++;
        return buffer;
    }

    public void Unpin(Buffer buffer)
    {
        buffer.Walkers--;
        if (buffer.Walkers == 0 && buffer != _current)
        {
            buffer.Clear();
            _spare.Push(buffer);
        }
    }

    public void Add(TDelegate callback)
    {
        var buffer = Writable();
        buffer.Reserve(buffer.Count + 1);
        buffer.Items[buffer.Count++] = callback;
    }

    public void RemoveLast(TDelegate callback)
    {
        var at = _current.Count == 0 ? -1 : Array.LastIndexOf(_current.Items, callback, _current.Count - 1, _current.Count);
        if (at < 0)
        {
            return;
        }

        var buffer = Writable();
        Array.Copy(buffer.Items, at + 1, buffer.Items, at, buffer.Count - at - 1);
        buffer.Items[--buffer.Count] = null!;
    }

    public void Clear()
    {
        var buffer = Writable();
        buffer.Clear();
    }

    /// <summary>The current buffer if no raise walks it, else a copy of it that becomes the current one.</summary>
    private Buffer Writable()
    {
        var current = _current;
        if (current.Walkers == 0)
        {
            return current;
        }

        var copy = _spare.Count > 0 ? _spare.Pop() : new Buffer();
        copy.Reserve(current.Count);
        Array.Copy(current.Items, copy.Items, current.Count);
        copy.Count = current.Count;
        _current = copy;
        return copy;
    }

    internal sealed class Buffer
    {
        public TDelegate[] Items = [];
        public int Count;
        public int Walkers;

        public void Reserve(int count)
        {
            if (Items.Length < count)
            {
                Array.Resize(ref Items, Math.Max(count, Math.Max(4, Items.Length * 2)));
            }
        }

        public void Clear()
        {
            Array.Clear(Items, 0, Count);
            Count = 0;
        }
    }
}
