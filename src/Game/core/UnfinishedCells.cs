using System.Collections;

namespace Tessera.Game.Core;

/// <summary>
/// The cells of one colour that are not correct yet, in the order they were listed (the build's
/// pixel order, then cells painted wrong again at the end). Removing a cell keeps the order of
/// the others, as a list's Remove would, but costs constant time: every cell knows its slot, a
/// removed slot is left empty and skipped, and the slots are closed up when the array is full.
/// The first cell (what a hint flies to) is always at hand.
/// </summary>
public sealed class UnfinishedCells : IReadOnlyList<UIPixelButton>, ICollection
{
    UIPixelButton?[] mSlots = new UIPixelButton?[8];
    /// <summary>First slot in use (every slot before it is empty) and one past the last.</summary>
    int mHead, mEnd;
    int mCount;
    /// <summary>Changes with every change of the order or the slots, so that an enumeration across one fails as a list's does.</summary>
    int mVersion;

    public int Count => mCount;

    /// <summary>Lists the cell at the end; false when it is listed already.</summary>
    public bool Add(UIPixelButton cell)
    {
        if (Contains(cell)) return false;
        if (mEnd == mSlots.Length) MakeRoom();
        cell.mUnfinishedSlot = mEnd;
        mSlots[mEnd++] = cell;
        mCount++;
        mVersion++;
        return true;
    }

    /// <summary>Takes the cell out, keeping the order of the others; false when it was not listed here.</summary>
    public bool Remove(UIPixelButton cell)
    {
        if (!Contains(cell)) return false;
        mSlots[cell.mUnfinishedSlot] = null;
        cell.mUnfinishedSlot = -1;
        mVersion++;
        if (--mCount == 0) mHead = mEnd = 0;
        else while (mSlots[mHead] == null) mHead++;
        return true;
    }

    public bool Contains(UIPixelButton cell)
    {
        int s = cell.mUnfinishedSlot;
        return (uint)s < (uint)mEnd && s >= mHead && ReferenceEquals(mSlots[s], cell);
    }

    public void Clear()
    {
        for (int i = mHead; i < mEnd; i++)
            if (mSlots[i] is { } c) { c.mUnfinishedSlot = -1; mSlots[i] = null; }
        mHead = mEnd = mCount = 0;
        mVersion++;
    }

    /// <summary>The cell at a position of the order. The first one is at hand; any other closes the gaps first.</summary>
    public UIPixelButton this[int index]
    {
        get
        {
            if ((uint)index >= (uint)mCount) throw new ArgumentOutOfRangeException(nameof(index));
            if (index == 0) return mSlots[mHead]!;
            if (mEnd - mHead != mCount) Compact();
            return mSlots[mHead + index]!;
        }
    }

    /// <summary>The array is full: close up the gaps when they are at least half of it, else grow it.</summary>
    void MakeRoom()
    {
        if (mCount <= mSlots.Length / 2) Compact();
        else Array.Resize(ref mSlots, mSlots.Length * 2);
    }

    void Compact()
    {
        int to = 0;
        for (int i = mHead; i < mEnd; i++)
        {
            var c = mSlots[i];
            if (c == null) continue;
            mSlots[i] = null;
            c.mUnfinishedSlot = to;
            mSlots[to++] = c;
        }
        mHead = 0;
        mEnd = to;
        mVersion++;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<UIPixelButton> IEnumerable<UIPixelButton>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    bool ICollection.IsSynchronized => false;
    object ICollection.SyncRoot => this;
    void ICollection.CopyTo(Array array, int index)
    {
        foreach (var c in this) array.SetValue(c, index++);
    }

    public struct Enumerator : IEnumerator<UIPixelButton>
    {
        readonly UnfinishedCells mList;
        readonly int mVersion;
        int mAt;
        UIPixelButton? mCurrent;

        internal Enumerator(UnfinishedCells list) { mList = list; mVersion = list.mVersion; mAt = list.mHead - 1; mCurrent = null; }

        public readonly UIPixelButton Current => mCurrent!;
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (mVersion != mList.mVersion) throw new InvalidOperationException("The unfinished cells changed during the enumeration.");
            var slots = mList.mSlots;
            while (++mAt < mList.mEnd)
            {
                if (slots[mAt] is { } c) { mCurrent = c; return true; }
            }
            mCurrent = null;
            return false;
        }

        public void Reset() { mAt = mList.mHead - 1; mCurrent = null; }
        public readonly void Dispose() { }
    }
}
