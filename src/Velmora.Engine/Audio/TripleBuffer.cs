namespace Velmora.Engine;

/// <summary>
/// Hands whole snapshots from one writer thread to one reader thread without locks or waiting: the writer
/// fills <see cref="Back"/> and publishes it; the reader takes the newest published one as <see cref="Front"/>.
/// Snapshots the reader never took are simply replaced, so nothing queues up when it stops reading.
/// </summary>
internal sealed class TripleBuffer<T> where T : class
{
    private const int Fresh = 4;
    private const int IndexMask = 3;

    private readonly T[] _items;
    private int _back;
    private int _front = 1;
    private int _middle = 2;

    public TripleBuffer(Func<T> create) => _items = [create(), create(), create()];

    /// <summary>The writer's snapshot; only the writer touches it.</summary>
    public T Back => _items[_back];

    /// <summary>The reader's snapshot; only the reader touches it.</summary>
    public T Front => _items[_front];

    /// <summary>Writer: makes <see cref="Back"/> the newest snapshot and takes a free one to fill next.</summary>
    public void Publish()
    {
        // The exchange is a full fence: everything written into Back is visible before it is published.
        var old = Interlocked.Exchange(ref _middle, _back | Fresh);
        _back = old & IndexMask;
    }

    /// <summary>Reader: moves to the newest published snapshot; false when nothing new was published.</summary>
    public bool TakeLatest()
    {
        if ((Volatile.Read(ref _middle) & Fresh) == 0)
        {
            return false;
        }
        var old = Interlocked.Exchange(ref _middle, _front);
        _front = old & IndexMask;
        return true;
    }
}
