/*
 * Runs a Lua pattern over bytes by recursive backtracking, returning a match's exclusive end or
 * -1. MatchAt tries one start only; moving the start along and honouring a leading '^' are the
 * caller's part, since Match would take '^' as a literal. Match walks plain items in a loop and
 * calls itself, directly or through the expand and capture helpers, where the rest of the pattern
 * must succeed before a choice is settled. Those calls share the capture spans, Level, the depth
 * allowance and the step countdown, so a failed branch undoes its capture changes before
 * returning. Malformed patterns and spent budgets leave by BindingError.
 */
namespace Shoal.Host.Lua.Binding;

/// <summary>
/// Lua's pattern matcher (the one behind string.find, match, gmatch and gsub), over the bytes of a
/// subject and a pattern, with Lua's rules and messages, that keeps its environment's time budget:
/// every 65,536 steps it asks whether the entry running now has spent it, and stops with the
/// budget's error if so. Lua's own matcher is C code that no hook reaches, so one search with
/// catastrophic backtracking (<c>("a*"):rep(16) .. "b"</c>) could hold the game for seconds.
/// </summary>
internal ref struct PatternMatcher
{
    public const int MaxCaptures = 32;
    /// <summary>
    /// Stored as a capture's length until its ')' is met. It and Position are negative, so neither
    /// can be confused with a real length, which is 0 or more. A pattern that ends with a capture
    /// still open, such as "(a", can match and leave this value for the caller to see.
    /// </summary>
    public const int Unfinished = -1;
    public const int Position = -2;

    private const int MaxDepth = 200;
    private const int StepsBetweenLooks = 1 << 16;

    private readonly ReadOnlySpan<byte> _src;
    private readonly ReadOnlySpan<byte> _pat;
    private readonly LuaEnv _env;
    /// <summary>
    /// The caller's memory, with entries below Level in use; a later MatchAt overwrites them, so
    /// captures must be read before the next attempt.
    /// </summary>
    private readonly Span<int> _start;
    private readonly Span<int> _length;
    /// <summary>
    /// The nested Match calls still allowed. This and _steps are mutable struct fields: a copy of
    /// the matcher would count separately while writing to the same capture spans.
    /// </summary>
    private int _depth;
    private int _steps;

    /// <summary>A matcher of <paramref name="pattern"/> (without its anchor) in <paramref name="subject"/>; the spans hold the captures (MaxCaptures each).</summary>
    public PatternMatcher(ReadOnlySpan<byte> subject, ReadOnlySpan<byte> pattern, LuaEnv env, Span<int> captureStarts, Span<int> captureLengths)
    {
        _src = subject;
        _pat = pattern;
        _env = env;
        _start = captureStarts;
        _length = captureLengths;
        _depth = MaxDepth;
        _steps = StepsBetweenLooks;
        Level = 0;
    }

    /// <summary>How many captures the last match made.</summary>
    public int Level { get; private set; }

    /// <summary>Where capture <paramref name="i"/> starts (a 0-based offset in the subject).</summary>
    public readonly int CaptureStart(int i) => _start[i];

    /// <summary>Capture <paramref name="i"/>'s length, or <see cref="Position"/> for a position capture.</summary>
    public readonly int CaptureLength(int i) => _length[i];

    /// <summary>True when the pattern has none of the characters that make it a pattern (a plain search will do).</summary>
    public static bool HasNoSpecials(ReadOnlySpan<byte> pattern) => pattern.IndexOfAny("^$*+?.([%-"u8) < 0;

    /// <summary>Matches at <paramref name="s"/>: the end of the match (exclusive), or -1.</summary>
    public int MatchAt(int s)
    {
        // Captures and depth start afresh, the latter because an exception skips the increment at
        // the end of Match. _steps is deliberately carried over, so many short attempts still add
        // up to a look at the budget.
        Level = 0;
        _depth = MaxDepth;
        return Match(s, 0);
    }

    /// <summary>Counts a step of the matcher's own loops (gsub's copying included).</summary>
    public void Step()
    {
        // Counting down keeps the usual cost to a decrement and a comparison; the environment is
        // asked only when the count reaches zero.
        if (--_steps == 0)
        {
            _steps = StepsBetweenLooks;
            if (_env.BudgetSpent)
            {
                throw new BindingError(_env.BudgetMessage);
            }
        }
    }

    /// <summary>
    /// Reading past the end gives 0, which equals no suffix or special character, so lookahead
    /// needs no bounds check of its own.
    /// </summary>
    private readonly byte P(int i) => i < _pat.Length ? _pat[i] : (byte)0;

    /// <summary>
    /// The 0 past the end serves '%f', which treats the end of the subject as a zero byte.
    /// SingleMatch checks the bound itself, because there a zero byte in the pattern must not match
    /// the end.
    /// </summary>
    private readonly byte S(int i) => i < _src.Length ? _src[i] : (byte)0;

    /// <summary>
    /// Matches the pattern from p against the subject from s. Simple items advance both in the loop
    /// without using depth, so a long literal costs one call.
    /// </summary>
    private int Match(int s, int p)
    {
        // With an allowance of 200, the 201st nested call throws instead of risking the thread's
        // stack.
        if (_depth-- == 0)
        {
            throw new BindingError("pattern too complex");
        }

        Step();
        while (p != _pat.Length)
        {
            switch (_pat[p])
            {
                case (byte)'(':
                    // "()" records only a position and skips both brackets; any other '(' opens a
                    // capture that EndCapture will measure.
                    s = P(p + 1) == ')' ? StartCapture(s, p + 2, Position) : StartCapture(s, p + 1, Unfinished);
                    goto Done;
                case (byte)')':
                    s = EndCapture(s, p + 1);
                    goto Done;
                // Only a final '$' is an anchor; elsewhere the guard fails and it is matched as a
                // literal below.
                case (byte)'$' when p + 1 == _pat.Length:
                    s = s == _src.Length ? s : -1;
                    goto Done;
                case (byte)'%':
                    switch (P(p + 1))
                    {
                        case (byte)'b':
                            s = MatchBalance(s, p + 2);
                            if (s != -1)
                            {
                                // Skips '%', 'b' and the two delimiters; MatchBalance has already
                                // checked that both exist.
                                p += 4;
                                continue;
                            }

                            goto Done;
                        case (byte)'f':
                            p += 2;
                            if (P(p) != '[')
                            {
                                throw new BindingError("missing '[' after '%f' in pattern");
                            }

                            // The frontier consumes no subject bytes: it needs the previous byte
                            // outside the set and the current one inside. At the start the
                            // previous byte counts as 0, so "%f[%a]" matches at offset 0 of "the".
                            var end = ClassEnd(p);
                            var previous = s == 0 ? 0 : _src[s - 1];
                            if (!MatchBracketClass(previous, p, end - 1) && MatchBracketClass(S(s), p, end - 1))
                            {
                                p = end;
                                continue;
                            }

                            s = -1;
                            goto Done;
                        case >= (byte)'0' and <= (byte)'9':
                            s = MatchCapture(s, P(p + 1));
                            if (s != -1)
                            {
                                p += 2;
                                continue;
                            }

                            goto Done;
                    }

                    // Other escapes, such as "%a" or "%.", are single-character items and carry on
                    // below.
                    break;
            }

            // A single-character class and its optional suffix.
            var ep = ClassEnd(p);
            if (!SingleMatch(s, p, ep))
            {
                // These suffixes accept zero repetitions, so a mismatch just steps over the item.
                // '+' is absent because it needs at least one.
                if (P(ep) is (byte)'*' or (byte)'?' or (byte)'-')
                {
                    p = ep + 1;
                    continue;
                }

                s = -1;
                goto Done;
            }

            switch (P(ep))
            {
                case (byte)'?':
                    // Taking the character is tried first; if the rest then fails, the loop goes
                    // on from the same s as if the item were absent.
                    var result = Match(s + 1, ep + 1);
                    if (result != -1)
                    {
                        s = result;
                        goto Done;
                    }

                    p = ep + 1;
                    continue;
                case (byte)'+':
                    // The first repetition is already matched, so expansion starts one byte later
                    // and may add none.
                    s = MaxExpand(s + 1, p, ep);
                    goto Done;
                case (byte)'*':
                    s = MaxExpand(s, p, ep);
                    goto Done;
                case (byte)'-':
                    s = MinExpand(s, p, ep);
                    goto Done;
                default:
                    s++;
                    p = ep;
                    continue;
            }
        }

    // Every exit except an exception passes here, to give back the depth taken on entry.
    Done:
        _depth++;
        return s;
    }

    /// <summary>
    /// Finds the index just after the single-character item at p, where a suffix would stand, and
    /// rejects an unfinished escape or set.
    /// </summary>
    private int ClassEnd(int p)
    {
        var c = _pat[p++];
        if (c == '%')
        {
            if (p == _pat.Length)
            {
                throw new BindingError("malformed pattern (ends with '%')");
            }

            return p + 1;
        }

        if (c == '[')
        {
            if (P(p) == '^')
            {
                p++;
            }

            // The body runs before the test, so a ']' directly after '[' or "[^" is a member:
            // "[]]" is a whole set and gives 3.
            do
            {
                if (p == _pat.Length)
                {
                    throw new BindingError("malformed pattern (missing ']')");
                }

                // An escaped byte is skipped with its '%', so "%]" does not close the set.
                if (_pat[p++] == '%' && p < _pat.Length)
                {
                    p++;
                }
            }
            while (P(p) != ']');

            return p + 1;
        }

        return p;
    }

    private static bool MatchClass(int c, int cl)
    {
        bool res;
        // Setting bit 0x20 folds the class letter to lower case. The ranges are ASCII only, so a
        // byte of 128 or more fails "%a" and passes "%A".
        switch (cl | 0x20)
        {
            case 'a': res = IsAlpha(c); break;
            case 'c': res = c < 32 || c == 127; break;
            case 'd': res = c is >= '0' and <= '9'; break;
            case 'g': res = c is > 32 and < 127; break;
            case 'l': res = c is >= 'a' and <= 'z'; break;
            case 'p': res = c is > 32 and < 127 && !IsAlpha(c) && c is not (>= '0' and <= '9'); break;
            case 's': res = c is (>= 9 and <= 13) or 32; break;
            case 'u': res = c is >= 'A' and <= 'Z'; break;
            case 'w': res = IsAlpha(c) || c is >= '0' and <= '9'; break;
            case 'x': res = c is (>= '0' and <= '9') or (>= 'a' and <= 'f') or (>= 'A' and <= 'F'); break;
            case 'z': res = c == 0; break; // an old class, still understood

            // Not a class letter: the escape stands for the byte itself, compared unfolded, so
            // "%." matches only a dot.
            default: return cl == c;
        }

        // Only letters reach here: an upper-case class is the complement.
        return cl is >= 'A' and <= 'Z' ? !res : res;
    }

    private static bool IsAlpha(int c) => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z');

    /// <summary>
    /// Here p is the index of '[' and ec that of the closing ']'. The first member that fits
    /// decides, with '^' inverting the answer.
    /// </summary>
    private readonly bool MatchBracketClass(int c, int p, int ec)
    {
        var sig = true;
        if (P(p + 1) == '^')
        {
            sig = false;
            p++;
        }

        while (++p < ec)
        {
            if (_pat[p] == '%')
            {
                p++;
                if (MatchClass(c, _pat[p]))
                {
                    return sig;
                }
            }
            else if (P(p + 1) == '-' && p + 2 < ec)
            {
                // In "[a-z]" p moves from 'a' to 'z' and both ends are included. In "[a-]" the '-'
                // has no upper end before ec, so it is a literal.
                p += 2;
                if (_pat[p - 2] <= c && c <= _pat[p])
                {
                    return sig;
                }
            }
            else if (_pat[p] == c)
            {
                return sig;
            }
        }

        return !sig;
    }

    private readonly bool SingleMatch(int s, int p, int ep)
    {
        if (s >= _src.Length)
        {
            return false;
        }

        int c = _src[s];
        return _pat[p] switch
        {
            (byte)'.' => true,
            (byte)'%' => MatchClass(c, P(p + 1)),
            (byte)'[' => MatchBracketClass(c, p, ep - 1),
            var literal => literal == c,
        };
    }

    private int MatchBalance(int s, int p)
    {
        if (p >= _pat.Length - 1)
        {
            throw new BindingError("malformed pattern (missing arguments to '%b')");
        }

        if (S(s) != _pat[p])
        {
            return -1;
        }

        int open = _pat[p], close = _pat[p + 1];
        var depth = 1;
        while (++s < _src.Length)
        {
            Step();
            var c = _src[s];
            // The closing byte is tested first, so equal delimiters end at the second one. For
            // "%b()" on "(a(b)c)" the depth goes 1, 2, 1, 0 and the result is 7.
            if (c == close)
            {
                if (--depth == 0)
                {
                    return s + 1;
                }
            }
            else if (c == open)
            {
                depth++;
            }
        }

        return -1;
    }

    private int MaxExpand(int s, int p, int ep)
    {
        var i = 0;
        // Counts the repetitions before trying the rest. For "a*ab" on "aaab" i reaches 3, the
        // rest fails there, then matches with i at 2 and ends at 4.
        while (SingleMatch(s + i, p, ep))
        {
            Step();
            i++;
        }

        // The longest run first, then one shorter each time.
        while (i >= 0)
        {
            var result = Match(s + i, ep + 1);
            if (result != -1)
            {
                return result;
            }

            i--;
        }

        return -1;
    }

    private int MinExpand(int s, int p, int ep)
    {
        while (true)
        {
            // The rest is tried before another byte is taken, giving the shortest run. Each Match
            // call counts a step, so this loop needs no count of its own.
            var result = Match(s, ep + 1);
            if (result != -1)
            {
                return result;
            }

            if (!SingleMatch(s, p, ep))
            {
                return -1;
            }

            s++;
        }
    }

    private int StartCapture(int s, int p, int what)
    {
        if (Level >= MaxCaptures)
        {
            throw new BindingError("too many captures");
        }

        _start[Level] = s;
        _length[Level] = what;
        Level++;
        var result = Match(s, p);
        if (result == -1)
        {
            // Captures opened deeper have already been withdrawn by their own calls, so this
            // removes exactly the one added above.
            Level--;
        }

        return result;
    }

    private int EndCapture(int s, int p)
    {
        var l = CaptureToClose();
        _length[l] = s - _start[l];
        var result = Match(s, p);
        if (result == -1)
        {
            // Reopens the capture, so that a shorter or longer run tried by an outer call can
            // close it again.
            _length[l] = Unfinished;
        }

        return result;
    }

    private readonly int CaptureToClose()
    {
        // The innermost open capture closes first: in "((a)b)" the first ')' ends index 1 and the
        // second index 0. Position captures are passed over.
        for (var level = Level - 1; level >= 0; level--)
        {
            if (_length[level] == Unfinished)
            {
                return level;
            }
        }

        throw new BindingError("invalid pattern capture");
    }

    private readonly int MatchCapture(int s, int digit)
    {
        var l = digit - '1';
        // "%1" is index 0, and "%0" gives -1 and is refused, as is a capture not yet closed.
        if (l < 0 || l >= Level || _length[l] == Unfinished)
        {
            throw new BindingError("invalid capture index %" + (l + 1));
        }

        var length = _length[l];
        // A position capture has a negative length and so never matches here. The remaining length
        // is checked before slicing, which would throw past the end.
        if (length >= 0 && _src.Length - s >= length && _src.Slice(_start[l], length).SequenceEqual(_src.Slice(s, length)))
        {
            return s + length;
        }

        return -1;
    }
}
