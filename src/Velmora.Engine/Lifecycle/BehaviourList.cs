namespace Velmora.Engine;

/// <summary>
/// The behaviours one frame phase calls. Removal clears a slot and compaction happens between frames, so a
/// phase can iterate over a stable snapshot (by index, up to the count it started with) while callbacks add,
/// remove or destroy behaviours.
/// </summary>
internal sealed class BehaviourList(BehaviourList.Slot slot)
{
    public enum Slot
    {
        Update,
        Fixed,
        Late,
    }

    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;

    public int Count => _count;

    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour b)
    {
        if (Index(b) >= 0)
        {
            return;
        }
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        _items[_count] = b;
        SetIndex(b, _count);
        _count++;
    }

    public void Remove(Behaviour b)
    {
        var i = Index(b);
        if (i < 0)
        {
            return;
        }
        _items[i] = null;
        SetIndex(b, -1);
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0)
        {
            return;
        }
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null)
            {
                continue;
            }
            _items[w] = b;
            SetIndex(b, w);
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private int Index(Behaviour b) => slot switch
    {
        Slot.Update => b.UpdateIndex,
        Slot.Fixed => b.FixedIndex,
        _ => b.LateIndex,
    };

    private void SetIndex(Behaviour b, int i)
    {
        switch (slot)
        {
            case Slot.Update:
                b.UpdateIndex = i;
                break;
            case Slot.Fixed:
                b.FixedIndex = i;
                break;
            default:
                b.LateIndex = i;
                break;
        }
    }
}
