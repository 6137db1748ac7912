namespace Emberveil.Lua;

/// <summary>
/// Lua 5.4's pattern matching over the bytes of Lua strings, step for step as the runtime's own matcher (the same
/// backtracking, the same limits, the same error texts), with one difference: every few thousand steps it asks the
/// watchdog whether the running call may go on, so a pattern that backtracks for minutes ends with the call.
/// Both strings must end in a zero byte past their length, as every Lua string does.
/// </summary>
internal sealed unsafe class PatternMatcher
{
    public const int MaxCaptures = 32;
    const int MaxDepth = 200;
    public const long Unfinished = -1, Position = -2;
    const byte Escape = (byte)'%';
    // about a millisecond of matching between two questions
    const int StepsBetweenChecks = 1 << 16;

    readonly Func<string?> _overdue;
    byte* _srcInit, _srcEnd, _pEnd;
    int _depth, _untilCheck = StepsBetweenChecks;
    readonly byte*[] _capInit = new byte*[MaxCaptures];
    readonly long[] _capLen = new long[MaxCaptures];

    /// <param name="overdue">the watchdog's question: null while the call may go on, else why it must end</param>
    public PatternMatcher(Func<string?> overdue) => _overdue = overdue;

    /// <summary>Captures opened by the last match (finished or not).</summary>
    public int Level { get; private set; }

    public byte* SourceStart => _srcInit;

    public void Prepare(byte* s, long ls, byte* p, long lp)
    {
        _srcInit = s;
        _srcEnd = s + ls;
        _pEnd = p + lp;
        _depth = MaxDepth;
    }

    /// <summary>The end of a match of the pattern at <paramref name="s"/>, or null.</summary>
    public byte* MatchAt(byte* s, byte* p)
    {
        Level = 0;
        return Match(s, p);
    }

    /// <summary>Counts work done outside the matcher's own loops (a scan over positions, a plain search).</summary>
    public void Step(int steps = 1)
    {
        _untilCheck -= steps;
        if (_untilCheck <= 0) AskWatchdog();
    }

    void AskWatchdog()
    {
        _untilCheck = StepsBetweenChecks;
        if (_overdue() is string stop) throw new PatternFailure(stop);
    }

    static PatternFailure Error(string message) => new(message);

    /// <summary>Capture <paramref name="i"/> of the last match from <paramref name="s"/> to <paramref name="e"/>:
    /// its start and length, or <see cref="Position"/> with the position in <paramref name="position"/>.</summary>
    public long Capture(int i, byte* s, byte* e, out byte* start, out long position)
    {
        position = 0;
        if (i >= Level)
        {
            if (i != 0) throw Error("invalid capture index %" + (i + 1));
            start = s;
            return e - s;
        }
        long len = _capLen[i];
        start = _capInit[i];
        if (len == Unfinished) throw Error("unfinished capture");
        if (len == Position) position = _capInit[i] - _srcInit + 1;
        return len;
    }

    int CheckCapture(int l)
    {
        l -= '1';
        if (l < 0 || l >= Level || _capLen[l] == Unfinished) throw Error("invalid capture index %" + (l + 1));
        return l;
    }

    int CaptureToClose()
    {
        for (int level = Level - 1; level >= 0; level--)
            if (_capLen[level] == Unfinished) return level;
        throw Error("invalid pattern capture");
    }

    byte* ClassEnd(byte* p)
    {
        switch (*p++)
        {
            case Escape:
                if (p == _pEnd) throw Error("malformed pattern (ends with '%')");
                return p + 1;
            case (byte)'[':
                if (*p == '^') p++;
                do
                {
                    // a ']' right after '[' or '[^' belongs to the set
                    if (p == _pEnd) throw Error("malformed pattern (missing ']')");
                    if (*(p++) == Escape && p < _pEnd) p++;
                } while (*p != ']');
                return p + 1;
            default:
                return p;
        }
    }

    static bool MatchBracketClass(int c, byte* p, byte* ec)
    {
        bool sig = true;
        if (*(p + 1) == '^')
        {
            sig = false;
            p++;
        }
        while (++p < ec)
        {
            if (*p == Escape)
            {
                p++;
                if (CharClasses.Matches(c, *p)) return sig;
            }
            else if (*(p + 1) == '-' && p + 2 < ec)
            {
                p += 2;
                if (*(p - 2) <= c && c <= *p) return sig;
            }
            else if (*p == c) return sig;
        }
        return !sig;
    }

    bool SingleMatch(byte* s, byte* p, byte* ep)
    {
        if (s >= _srcEnd) return false;
        int c = *s;
        return *p switch
        {
            (byte)'.' => true,
            Escape => CharClasses.Matches(c, *(p + 1)),
            (byte)'[' => MatchBracketClass(c, p, ep - 1),
            _ => *p == c,
        };
    }

    byte* MatchBalance(byte* s, byte* p)
    {
        if (p >= _pEnd - 1) throw Error("malformed pattern (missing arguments to '%b')");
        if (*s != *p) return null;
        int b = *p, e = *(p + 1), open = 1;
        while (++s < _srcEnd)
        {
            if (--_untilCheck <= 0) AskWatchdog();
            if (*s == e)
            {
                if (--open == 0) return s + 1;
            }
            else if (*s == b) open++;
        }
        return null;
    }

    byte* MaxExpand(byte* s, byte* p, byte* ep)
    {
        long i = 0;
        while (SingleMatch(s + i, p, ep))
        {
            if (--_untilCheck <= 0) AskWatchdog();
            i++;
        }
        // the most repetitions first, one fewer after each failure
        while (i >= 0)
        {
            byte* res = Match(s + i, ep + 1);
            if (res != null) return res;
            i--;
        }
        return null;
    }

    byte* MinExpand(byte* s, byte* p, byte* ep)
    {
        for (;;)
        {
            byte* res = Match(s, ep + 1);
            if (res != null) return res;
            if (SingleMatch(s, p, ep)) s++;
            else return null;
        }
    }

    byte* StartCapture(byte* s, byte* p, long what)
    {
        int level = Level;
        if (level >= MaxCaptures) throw Error("too many captures");
        _capInit[level] = s;
        _capLen[level] = what;
        Level = level + 1;
        byte* res = Match(s, p);
        if (res == null) Level--;
        return res;
    }

    byte* EndCapture(byte* s, byte* p)
    {
        int l = CaptureToClose();
        _capLen[l] = s - _capInit[l];
        byte* res = Match(s, p);
        if (res == null) _capLen[l] = Unfinished;
        return res;
    }

    byte* MatchCapture(byte* s, int l)
    {
        l = CheckCapture(l);
        long len = _capLen[l];
        // as unsigned, like the library: a position capture's length never fits
        if ((ulong)(_srcEnd - s) >= (ulong)len && new ReadOnlySpan<byte>(_capInit[l], (int)len).SequenceEqual(new ReadOnlySpan<byte>(s, (int)len)))
            return s + len;
        return null;
    }

    byte* Match(byte* s, byte* p)
    {
        if (_depth-- == 0) throw Error("pattern too complex");
        if (--_untilCheck <= 0) AskWatchdog();
        // the loop stands for the tail calls of the recursion
        while (p != _pEnd)
        {
            switch (*p)
            {
                case (byte)'(':
                    s = *(p + 1) == ')' ? StartCapture(s, p + 2, Position) : StartCapture(s, p + 1, Unfinished);
                    goto done;
                case (byte)')':
                    s = EndCapture(s, p + 1);
                    goto done;
                case (byte)'$' when p + 1 == _pEnd:
                    s = s == _srcEnd ? s : null;
                    goto done;
                case Escape when *(p + 1) == 'b':
                    s = MatchBalance(s, p + 2);
                    if (s == null) goto done;
                    p += 4;
                    continue;
                case Escape when *(p + 1) == 'f':
                {
                    p += 2;
                    if (*p != '[') throw Error("missing '[' after '%f' in pattern");
                    byte* ep = ClassEnd(p);
                    int previous = s == _srcInit ? 0 : *(s - 1);
                    if (!MatchBracketClass(previous, p, ep - 1) && MatchBracketClass(*s, p, ep - 1))
                    {
                        p = ep;
                        continue;
                    }
                    s = null;
                    goto done;
                }
                case Escape when CharClasses.IsDigit(*(p + 1)):
                    s = MatchCapture(s, *(p + 1));
                    if (s == null) goto done;
                    p += 2;
                    continue;
                default:
                {
                    byte* ep = ClassEnd(p);
                    if (!SingleMatch(s, p, ep))
                    {
                        // an item that may match nothing lets the rest try here
                        if (*ep == '*' || *ep == '?' || *ep == '-')
                        {
                            p = ep + 1;
                            continue;
                        }
                        s = null;
                        goto done;
                    }
                    switch (*ep)
                    {
                        case (byte)'?':
                        {
                            byte* res = Match(s + 1, ep + 1);
                            if (res != null)
                            {
                                s = res;
                                goto done;
                            }
                            p = ep + 1;
                            continue;
                        }
                        case (byte)'+':
                            s = MaxExpand(s + 1, p, ep);
                            goto done;
                        case (byte)'*':
                            s = MaxExpand(s, p, ep);
                            goto done;
                        case (byte)'-':
                            s = MinExpand(s, p, ep);
                            goto done;
                        default:
                            s++;
                            p = ep;
                            continue;
                    }
                }
            }
        }
    done:
        _depth++;
        return s;
    }
}
