using System.Runtime.CompilerServices;

namespace Emberveil.Host;

/// <summary>
/// The trie flattened for scanning as a double array: the characters of the list are numbered densely (their
/// class), and the child of node n under class c is cell Base(n) + c if that cell's Check is n. Base and Check
/// share one cell, so a step of the walk reads eight bytes. A word end is the sign bit of the node's Base. A walk
/// that fails without a word goes on from its failure link where that gives the next start's walk (the resume
/// table), so a long run of a word's prefix costs a step or two per character, not the prefix's length.
/// Built in TrieScanIndex.Build.cs.
/// </summary>
internal sealed partial class TrieScanIndex
{
    public const int Root = 0;
    // separators are marked with this while the classes are numbered, then get the class after the last letter's
    const ushort Unnumbered = ushort.MaxValue;
    const int EndFlag = int.MinValue;
    const int Free = -1;

    readonly ushort[] _class = new ushort[char.MaxValue + 1];
    // whether a word starts with the character: the start loop's question, one read from the character away
    readonly bool[] _startsWord = new bool[char.MaxValue + 1];
    Cell[] _cells;
    // while building: for a used cell, a cell further on that is free or nearer to one; a free cell points at itself
    int[] _skip = [];
    readonly Resume[] _resume;
    int _classCount;
    /// <summary>The class of a separator, one above every letter's: no node has a child under it, as none has
    /// under class 0, the class of the characters of no listed word.</summary>
    readonly int _separatorClass;

    struct Resume
    {
        public int Node;   // -1: walk again from the next start
        public int Base;   // the node's base, without the end flag
    }

    struct Cell
    {
        public int Base;   // the node's base, with EndFlag when a word ends at the node
        public int Check;  // the parent's cell, Free when the cell holds no node
    }

    /// <summary>
    /// The text with the longest listed word from each start masked, left to right, separators inside a word
    /// masked with it; the text itself when nothing matched.
    /// </summary>
    // compiled fully at once: one call scans a whole text, so the tiers' first versions would be what runs
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public unsafe string Mask(string text)
    {
        // the masked stretches, as start and end pairs: the masked copy is made once, at the end
        int[]? stretches = null;
        int count = 0;
        int length = text.Length;
        // pointers: every index below is in range by construction (a char indexes the class table, a base plus a
        // class stays inside the cells), and the range checks cost a good part of the scan
        fixed (char* chars = text)
        fixed (ushort* classes = _class)
        fixed (bool* startsWord = _startsWord)
        fixed (Cell* cells = _cells)
        fixed (Resume* resumeAt = _resume)
        {
            int rootBase = cells[Root].Base & int.MaxValue, separator = _separatorClass;
            int j = 0;
            while (true)
            {
            // the next start: the next character a word starts with (never a separator)
            NextStart:
                while (j < length && !startsWord[chars[j]]) j++;
                if (j == length) break;
                int t = rootBase + classes[chars[j]];
                Cell cell = cells[t];

                int start = j, node = t, nodeBase = cell.Base & int.MaxValue, matchEnd = cell.Base < 0 ? j : -1;
                for (j++; j < length; j++)
                {
                    char c = chars[j];
                    int cls = classes[c];
                    if (cls == separator) continue;
                Step:
                    t = nodeBase + cls;
                    cell = cells[t];
                    if (cell.Check == node)
                    {
                        node = t;
                        nodeBase = cell.Base & int.MaxValue;
                        if (cell.Base < 0) matchEnd = j;
                        continue;
                    }
                    if (matchEnd < 0)
                    {
                        // no word from a start under the root: the next start is this letter (the commonest case,
                        // taken here rather than by the start loop, which would read the letter again)
                        if (cells[node].Check == Root)
                        {
                            if (!startsWord[c]) { j++; goto NextStart; }
                            t = rootBase + cls;
                            cell = cells[t];
                            start = j;
                            node = t;
                            nodeBase = cell.Base & int.MaxValue;
                            matchEnd = cell.Base < 0 ? j : -1;
                            continue;
                        }
                        // no word from a deeper start: the walk from the next start stands at the failure link having
                        // read the same letters, when that link is one letter shorter and passes no word end
                        if (resumeAt[node].Node >= 0)
                        {
                            start = NextLetter(classes, chars, start, separator);
                            nodeBase = resumeAt[node].Base;
                            node = resumeAt[node].Node;
                            goto Step;
                        }
                    }
                    break;
                }

            Failed:
                if (matchEnd >= 0)
                {
                    stretches = Remember(stretches, count, start, matchEnd);
                    count += 2;
                    j = matchEnd + 1;
                    continue;
                }
                // a node under the root: the next start is the letter the walk stopped at
                if (cells[node].Check == Root) continue;
                if (resumeAt[node].Node < 0)
                {
                    j = start + 1;
                    continue;
                }
                // only at the end of the text: the shorter walk has nothing more to read either
                start = NextLetter(classes, chars, start, separator);
                node = resumeAt[node].Node;
                goto Failed;
            }
        }
        if (stretches == null) return text;
        return string.Create(text.Length, (text, stretches, count), static (copy, state) =>
        {
            state.text.AsSpan().CopyTo(copy);
            for (int i = 0; i < state.count; i += 2)
                copy[state.stretches[i]..(state.stretches[i + 1] + 1)].Fill('*');
        });
    }

    // out of the scan's loop, which keeps its registers for the walk
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int[] Remember(int[]? stretches, int count, int start, int end)
    {
        stretches ??= new int[32];
        if (count + 2 > stretches.Length) Array.Resize(ref stretches, stretches.Length * 2);
        stretches[count] = start;
        stretches[count + 1] = end;
        return stretches;
    }

    /// <summary>The letter after <paramref name="start"/>; there is one before the walk's position.</summary>
    static unsafe int NextLetter(ushort* classes, char* chars, int start, int separator)
    {
        start++;
        while (classes[chars[start]] == separator) start++;
        return start;
    }
}
