using System.Collections;
using BrickVolley.Game.Modes.Endless;

namespace BrickVolley.Game.Board;

/// <summary>
/// The balls of a volley, waiting or in flight. A volley may hold thousands, and every one of them
/// is taken from the front (launched) or taken out where it stands (gathered), so both are O(1):
/// the front moves instead of the items, and an item taken out is replaced by the last one. Taking
/// from the front keeps the order; taking out where it stands does not. Each ball knows its place,
/// so asking whether the list holds it is O(1) too.
/// </summary>
public sealed class BallList : IReadOnlyList<NewBall>
{
    private NewBall?[] items = new NewBall?[64];
    private int head;
    private int count;

    public int Count => count;

    public NewBall this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[head + index]!;
        }
    }

    public void Add(NewBall ball)
    {
        ArgumentNullException.ThrowIfNull(ball);
        if (ball.listOwner != null) ball.listOwner.Remove(ball);
        if (head + count == items.Length)
        {
            if (head > 0 && count <= items.Length / 2) Compact();
            else Array.Resize(ref items, items.Length * 2);
        }
        int slot = head + count++;
        items[slot] = ball;
        ball.listOwner = this;
        ball.listSlot = slot;
    }

    public bool Contains(NewBall ball) => ball != null && ball.listOwner == this;

    /// <summary>Takes the first ball out, keeping the order of the rest.</summary>
    public NewBall RemoveFirst()
    {
        if (count == 0) throw new InvalidOperationException("the list is empty");
        var ball = items[head]!;
        items[head] = null;
        head++;
        count--;
        if (count == 0) head = 0;
        Forget(ball);
        return ball;
    }

    /// <summary>Takes <paramref name="ball"/> out; the last ball takes its place. False when it was not in the list.</summary>
    public bool Remove(NewBall ball)
    {
        if (!Contains(ball)) return false;
        int slot = ball.listSlot;
        int last = head + count - 1;
        if (slot == head)
        {
            RemoveFirst();
            return true;
        }
        var moved = items[last]!;
        items[slot] = moved;
        moved.listSlot = slot;
        items[last] = null;
        count--;
        Forget(ball);
        return true;
    }

    public void Clear()
    {
        for (int i = head; i < head + count; i++)
        {
            Forget(items[i]!);
            items[i] = null;
        }
        head = 0;
        count = 0;
    }

    /// <summary>A copy of the balls, for loops whose body may change the list.</summary>
    public NewBall[] ToArray()
    {
        var copy = new NewBall[count];
        Array.Copy(items, head, copy, 0, count);
        return copy;
    }

    private static void Forget(NewBall ball)
    {
        ball.listOwner = null;
        ball.listSlot = -1;
    }

    private void Compact()
    {
        Array.Copy(items, head, items, 0, count);
        Array.Clear(items, count, head);
        for (int i = 0; i < count; i++) items[i]!.listSlot = i;
        head = 0;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<NewBall> IEnumerable<NewBall>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the balls without making an object (the loops run during play).</summary>
    public struct Enumerator : IEnumerator<NewBall>
    {
        private readonly BallList list;
        private int index;

        internal Enumerator(BallList list)
        {
            this.list = list;
            index = -1;
        }

        public readonly NewBall Current => list.items[list.head + index]!;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++index < list.count;

        public void Reset() => index = -1;

        public readonly void Dispose() { }
    }
}
