using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Loop;

/// <summary>
/// The behaviours receiving one frame callback. Joining appends (a behaviour joining during a pass is first
/// called in the next pass); leaving leaves a hole closed after the pass. Both are O(1) and allocate nothing
/// once the array has grown.
/// </summary>
internal sealed class BehaviourList
{
    private readonly int _slot;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private int _iterating;

    public BehaviourList(int slot)
    {
        _slot = slot;
    }

    public int Count => _count;

    public int LiveCount => _count - _holes;

    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour behaviour)
    {
        if (behaviour.ListSlots[_slot] >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        behaviour.ListSlots[_slot] = _count;
        _items[_count++] = behaviour;
    }

    public void Remove(Behaviour behaviour)
    {
        var index = behaviour.ListSlots[_slot];
        if (index < 0)
        {
            return;
        }

        _items[index] = null;
        behaviour.ListSlots[_slot] = -1;
        _holes++;
    }

    public void BeginPass() => _iterating++;

    public void EndPass()
    {
        _iterating--;
        if (_iterating == 0 && _holes > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var item = _items[read];
            if (item is null)
            {
                continue;
            }

            item.ListSlots[_slot] = write;
            _items[write++] = item;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
