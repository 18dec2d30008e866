using System.Runtime.InteropServices;

namespace Cannonfall.Engine.Physics;

/// <summary>
/// A set of collider pairs, each with a value of its own, found by the two colliders in either order: the trigger
/// overlaps and the touching solid pairs of the world. Entries sit in one list (the collider created first as
/// <see cref="Entry.A"/>) so they can be walked and changed in place; removing one moves the last into its slot.
/// Main loop only.
/// </summary>
internal sealed class ColliderPairs<T>(int capacity) where T : struct
{
    private readonly List<Entry> entries = new(capacity);
    private readonly Dictionary<(long, long), int> index = new(capacity);

    public struct Entry(Collider a, Collider b, T value)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public T Value = value;
    }

    /// <summary>The entries, to walk and change in place; a span taken before a removal is stale after it.</summary>
    public Span<Entry> Entries => CollectionsMarshal.AsSpan(entries);

    /// <summary>The slot of the pair, or -1.</summary>
    public int Find(Collider a, Collider b) => index.TryGetValue(Key(a, b), out int i) ? i : -1;

    /// <summary>Adds a pair that is not in the set yet; returns its slot.</summary>
    public int Add(Collider a, Collider b, T value)
    {
        if (a.sequence > b.sequence) (a, b) = (b, a);
        int i = entries.Count;
        index[(a.sequence, b.sequence)] = i;
        entries.Add(new Entry(a, b, value));
        return i;
    }

    public void RemoveAt(int i)
    {
        Entry gone = entries[i];
        index.Remove((gone.A.sequence, gone.B.sequence));
        int last = entries.Count - 1;
        if (i != last)
        {
            Entry moved = entries[last];
            entries[i] = moved;
            index[(moved.A.sequence, moved.B.sequence)] = i;
        }
        entries.RemoveAt(last);
    }

    /// <summary>Removes every pair the collider is in.</summary>
    public void RemoveAll(Collider c)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            Entry p = entries[i];
            if (ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c)) RemoveAt(i);
        }
    }

    public void Clear()
    {
        entries.Clear();
        index.Clear();
    }

    private static (long, long) Key(Collider a, Collider b)
        => a.sequence < b.sequence ? (a.sequence, b.sequence) : (b.sequence, a.sequence);
}
