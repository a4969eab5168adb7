using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Core;

/// <summary>
/// The components that receive one per-frame callback, in registration order. Removal leaves a hole that
/// is closed after the frame, so the list can change while it is being walked.
/// </summary>
internal sealed class ComponentList
{
    private readonly Func<Component, int> getSlot;
    private readonly Action<Component, int> setSlot;
    private Component?[] items = new Component?[64];
    private int holes;

    public ComponentList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public int Count { get; private set; }

    public Component? this[int index] => items[index];

    public void Add(Component c)
    {
        if (getSlot(c) >= 0)
        {
            return;
        }

        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        setSlot(c, Count);
        items[Count++] = c;
    }

    public void Remove(Component c)
    {
        var slot = getSlot(c);
        if (slot < 0)
        {
            return;
        }

        items[slot] = null;
        setSlot(c, -1);
        holes++;
    }

    public void Compact()
    {
        if (holes == 0)
        {
            return;
        }

        var w = 0;
        for (var r = 0; r < Count; r++)
        {
            var c = items[r];
            if (c is null)
            {
                continue;
            }

            items[w] = c;
            setSlot(c, w);
            w++;
        }

        Array.Clear(items, w, Count - w);
        Count = w;
        holes = 0;
    }
}
