namespace Khiaban.Engine.Text;

/// <summary>
/// The Unicode bidirectional algorithm for one paragraph on one line: explicit embeddings, overrides and isolates;
/// weak types, paired brackets and neutrals resolved per isolating run sequence; levels; reordering of runs by level.
/// </summary>
internal static class Bidi
{
    private const int MaxDepth = 125;
    private const int MaxBracketDepth = 63;

    [ThreadStatic]
    private static Scratch? t_scratch;

    // The basic plane unpacked (64 KiB), as every letter of a label is looked up when it is laid out.
    private static readonly BidiClass[] s_basicPlane = UnpackBasicPlane();

    /// <summary>The bidirectional type of one code point.</summary>
    public static BidiClass Classify(int cp)
    {
        if ((uint)cp < 0x10000)
        {
            return s_basicPlane[cp];
        }
        return (uint)cp > 0x10FFFF ? BidiClass.L : Search(cp);
    }

    private static BidiClass[] UnpackBasicPlane()
    {
        var table = new BidiClass[0x10000];
        var starts = BidiData.RangeStarts;
        for (var r = 0; r < starts.Length && starts[r] < table.Length; r++)
        {
            var end = r + 1 < starts.Length ? Math.Min(starts[r + 1], table.Length) : table.Length;
            table.AsSpan(starts[r], end - starts[r]).Fill((BidiClass)BidiData.RangeClasses[r]);
        }
        return table;
    }

    private static BidiClass Search(int cp)
    {
        var starts = BidiData.RangeStarts;
        int lo = 0, hi = starts.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (starts[mid] <= cp)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return (BidiClass)BidiData.RangeClasses[lo];
    }

    /// <summary>Bidirectional types of each UTF-16 unit of <paramref name="text"/>; both halves of a surrogate pair get the pair's type.</summary>
    public static void Classify(ReadOnlySpan<char> text, Span<BidiClass> classes)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                var type = Classify(char.ConvertToUtf32(c, text[i + 1]));
                classes[i] = type;
                classes[++i] = type;
            }
            else
            {
                classes[i] = Classify(c);
            }
        }
    }

    /// <summary>0 for a left-to-right paragraph, 1 for right to left.</summary>
    public static byte ParagraphLevel(ReadOnlySpan<BidiClass> classes, TextDirection direction) => direction switch
    {
        TextDirection.LeftToRight => 0,
        TextDirection.RightToLeft => 1,
        _ => FirstStrongLevel(classes, 0, insideIsolate: false) == 1 ? (byte)1 : (byte)0,
    };

    // The first strong letter decides, skipping isolates; inside an isolate the search ends at its closing PDI.
    private static int FirstStrongLevel(ReadOnlySpan<BidiClass> classes, int from, bool insideIsolate)
    {
        var depth = 0;
        for (var i = from; i < classes.Length; i++)
        {
            switch (classes[i])
            {
                case BidiClass.L when depth == 0:
                    return 0;
                case BidiClass.R or BidiClass.AL when depth == 0:
                    return 1;
                case BidiClass.LRI or BidiClass.RLI or BidiClass.FSI:
                    depth++;
                    break;
                case BidiClass.PDI when depth > 0:
                    depth--;
                    break;
                case BidiClass.PDI when insideIsolate:
                case BidiClass.B:
                    return -1;
            }
        }
        return -1;
    }

    /// <summary>Resolves the level of each unit of one paragraph: even levels run left to right, odd right to left.</summary>
    /// <remarks>Characters the algorithm removes (embedding controls, joiners, other boundary neutrals) take the level of the one before them, so they stay inside their word.</remarks>
    public static void ResolveLevels(ReadOnlySpan<char> text, ReadOnlySpan<BidiClass> classes, byte paragraphLevel, Span<byte> levels)
    {
        var n = classes.Length;
        if (n == 0)
        {
            return;
        }
        var scratch = t_scratch ??= new Scratch();
        scratch.Ensure(n);
        var types = scratch.Types.AsSpan(0, n);
        classes.CopyTo(types);

        var matchingPdi = scratch.MatchingPdi.AsSpan(0, n);
        var matchedPdi = scratch.MatchedPdi.AsSpan(0, n);
        MatchIsolates(classes, matchingPdi, matchedPdi);
        var embeddings = scratch.Embeddings.AsSpan(0, n);
        ResolveExplicit(classes, paragraphLevel, types, embeddings);

        // Embedding controls and boundary neutrals take no part from here on.
        var kept = scratch.Kept.AsSpan(0, n);
        var m = 0;
        for (var i = 0; i < n; i++)
        {
            if (!IsRemoved(classes[i]))
            {
                kept[m++] = i;
            }
        }
        kept = kept[..m];
        if (m > 0)
        {
            ResolveSequences(text, classes, paragraphLevel, types, embeddings, levels, kept, matchingPdi, matchedPdi, scratch);
        }

        var next = 0;
        var previous = m > 0 ? levels[kept[0]] : paragraphLevel;
        for (var i = 0; i < n; i++)
        {
            if (next < m && kept[next] == i)
            {
                previous = levels[i];
                next++;
            }
            else
            {
                levels[i] = previous;
            }
        }

        // Separators, and the white space and isolate controls before them or at the end of the line, fall back to the paragraph level.
        var trailing = true;
        for (var i = n - 1; i >= 0; i--)
        {
            var original = classes[i];
            if (original is BidiClass.S or BidiClass.B)
            {
                levels[i] = paragraphLevel;
                trailing = true;
            }
            else if (trailing && (original is BidiClass.WS || IsIsolateControl(original) || IsRemoved(original)))
            {
                levels[i] = paragraphLevel;
            }
            else
            {
                trailing = false;
            }
        }
    }

    private static bool IsRemoved(BidiClass type) => type is BidiClass.BN or BidiClass.LRE or BidiClass.RLE or BidiClass.LRO or BidiClass.RLO or BidiClass.PDF;

    private static bool IsIsolateInitiator(BidiClass type) => type is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI;

    private static bool IsIsolateControl(BidiClass type) => type is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI;

    // Each isolate initiator's closing PDI (-1: none before the paragraph ends); matched marks the PDIs that close one.
    private static void MatchIsolates(ReadOnlySpan<BidiClass> classes, Span<int> matchingPdi, Span<bool> matched)
    {
        var open = 0;
        for (var i = 0; i < classes.Length; i++)
        {
            matchingPdi[i] = -1;
            matched[i] = false;
            if (IsIsolateInitiator(classes[i]))
            {
                open++;
            }
        }
        if (open == 0)
        {
            return;
        }
        Span<int> stack = open <= 128 ? stackalloc int[open] : new int[open];
        var depth = 0;
        for (var i = 0; i < classes.Length; i++)
        {
            if (IsIsolateInitiator(classes[i]))
            {
                stack[depth++] = i;
            }
            else if (classes[i] == BidiClass.PDI && depth > 0)
            {
                matchingPdi[stack[--depth]] = i;
                matched[i] = true;
            }
        }
    }

    // Embedding levels from the explicit controls, with overrides applied to the types.
    private static void ResolveExplicit(ReadOnlySpan<BidiClass> classes, byte paragraphLevel, Span<BidiClass> types, Span<byte> levels)
    {
        // Each entry: level, then override (0 none, 1 left to right, 2 right to left), then whether an isolate opened it.
        Span<byte> stackLevel = stackalloc byte[MaxDepth + 2];
        Span<byte> stackOverride = stackalloc byte[MaxDepth + 2];
        Span<bool> stackIsolate = stackalloc bool[MaxDepth + 2];
        var depth = 1;
        stackLevel[0] = paragraphLevel;
        stackOverride[0] = 0;
        stackIsolate[0] = false;
        int overflowIsolates = 0, overflowEmbeddings = 0, validIsolates = 0;

        for (var i = 0; i < classes.Length; i++)
        {
            var type = classes[i];
            var level = stackLevel[depth - 1];
            switch (type)
            {
                case BidiClass.RLE or BidiClass.LRE or BidiClass.RLO or BidiClass.LRO:
                    {
                        levels[i] = level;
                        var rtl = type is BidiClass.RLE or BidiClass.RLO;
                        var newLevel = NextLevel(level, rtl);
                        if (newLevel <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                        {
                            stackLevel[depth] = newLevel;
                            stackOverride[depth] = type switch
                            {
                                BidiClass.LRO => 1,
                                BidiClass.RLO => 2,
                                _ => 0,
                            };
                            stackIsolate[depth] = false;
                            depth++;
                        }
                        else if (overflowIsolates == 0)
                        {
                            overflowEmbeddings++;
                        }
                        break;
                    }
                case BidiClass.RLI or BidiClass.LRI or BidiClass.FSI:
                    {
                        levels[i] = level;
                        ApplyOverride(types, i, stackOverride[depth - 1]);
                        var rtl = type == BidiClass.RLI || (type == BidiClass.FSI && FirstStrongLevel(classes, i + 1, insideIsolate: true) == 1);
                        var newLevel = NextLevel(level, rtl);
                        if (newLevel <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                        {
                            validIsolates++;
                            stackLevel[depth] = newLevel;
                            stackOverride[depth] = 0;
                            stackIsolate[depth] = true;
                            depth++;
                        }
                        else
                        {
                            overflowIsolates++;
                        }
                        break;
                    }
                case BidiClass.PDI:
                    if (overflowIsolates > 0)
                    {
                        overflowIsolates--;
                    }
                    else if (validIsolates > 0)
                    {
                        overflowEmbeddings = 0;
                        while (!stackIsolate[depth - 1])
                        {
                            depth--;
                        }
                        depth--;
                        validIsolates--;
                    }
                    levels[i] = stackLevel[depth - 1];
                    ApplyOverride(types, i, stackOverride[depth - 1]);
                    break;
                case BidiClass.PDF:
                    levels[i] = level;
                    if (overflowIsolates == 0 && overflowEmbeddings > 0)
                    {
                        overflowEmbeddings--;
                    }
                    else if (overflowIsolates == 0 && !stackIsolate[depth - 1] && depth >= 2)
                    {
                        depth--;
                    }
                    break;
                case BidiClass.B:
                    levels[i] = paragraphLevel;
                    break;
                case BidiClass.BN:
                    levels[i] = level;
                    break;
                default:
                    levels[i] = level;
                    ApplyOverride(types, i, stackOverride[depth - 1]);
                    break;
            }
        }
    }

    private static byte NextLevel(byte level, bool rtl) => rtl ? (byte)((level + 1) | 1) : (byte)((level + 2) & ~1);

    private static void ApplyOverride(Span<BidiClass> types, int i, byte direction)
    {
        if (direction != 0)
        {
            types[i] = direction == 1 ? BidiClass.L : BidiClass.R;
        }
    }

    // Level runs joined across isolates into isolating run sequences, each resolved on its own.
    private static void ResolveSequences(ReadOnlySpan<char> text, ReadOnlySpan<BidiClass> classes, byte paragraphLevel, ReadOnlySpan<BidiClass> types,
        ReadOnlySpan<byte> embeddings, Span<byte> levels, ReadOnlySpan<int> kept, ReadOnlySpan<int> matchingPdi, ReadOnlySpan<bool> matchedPdi, Scratch scratch)
    {
        var m = kept.Length;
        // runOf maps a kept position to its level run; runEnd holds each run's end (exclusive).
        var runOf = scratch.RunOf.AsSpan(0, m);
        var runEnd = scratch.RunEnd.AsSpan(0, m);
        var runs = 0;
        for (var k = 0; k < m;)
        {
            var end = k + 1;
            while (end < m && embeddings[kept[end]] == embeddings[kept[k]])
            {
                end++;
            }
            runOf.Slice(k, end - k).Fill(runs);
            runEnd[runs++] = end;
            k = end;
        }

        var position = scratch.PositionOf.AsSpan(0, classes.Length);
        for (var k = 0; k < m; k++)
        {
            position[kept[k]] = k;
        }

        var sequence = scratch.Sequence.AsSpan(0, m);
        var work = scratch.Work.AsSpan(0, m);
        var before = scratch.BeforeWeak.AsSpan(0, m);
        for (var k = 0; k < m; k = runEnd[runOf[k]])
        {
            var first = kept[k];
            // A run opened by a PDI that closes an isolate continues the sequence of its initiator.
            if (classes[first] == BidiClass.PDI && matchedPdi[first])
            {
                continue;
            }
            var length = 0;
            var from = k;
            while (true)
            {
                var to = runEnd[runOf[from]];
                for (var p = from; p < to; p++)
                {
                    sequence[length++] = kept[p];
                }
                var last = kept[to - 1];
                if (!IsIsolateInitiator(classes[last]) || matchingPdi[last] < 0)
                {
                    break;
                }
                from = position[matchingPdi[last]];
            }

            var seq = sequence[..length];
            var level = embeddings[first];
            var lastIndex = seq[^1];
            var previousLevel = k > 0 ? embeddings[kept[k - 1]] : paragraphLevel;
            var lastPosition = position[lastIndex];
            var nextLevel = IsIsolateInitiator(classes[lastIndex]) || lastPosition + 1 >= m ? paragraphLevel : embeddings[kept[lastPosition + 1]];
            var sos = (Math.Max(level, previousLevel) & 1) == 1 ? BidiClass.R : BidiClass.L;
            var eos = (Math.Max(level, nextLevel) & 1) == 1 ? BidiClass.R : BidiClass.L;
            var embedding = (level & 1) == 1 ? BidiClass.R : BidiClass.L;

            var t = work[..length];
            for (var p = 0; p < length; p++)
            {
                t[p] = types[seq[p]];
            }
            var original = before[..length];
            t.CopyTo(original);

            ResolveWeakTypes(t, sos);
            ResolveBracketPairs(text, seq, t, original, sos, embedding, scratch);
            ResolveNeutralTypes(t, sos, eos, embedding);

            for (var p = 0; p < length; p++)
            {
                var type = t[p];
                var resolved = level;
                if ((level & 1) == 0)
                {
                    resolved += type switch
                    {
                        BidiClass.R => (byte)1,
                        BidiClass.AN or BidiClass.EN => (byte)2,
                        _ => (byte)0,
                    };
                }
                else if (type is BidiClass.L or BidiClass.EN or BidiClass.AN)
                {
                    resolved++;
                }
                levels[seq[p]] = resolved;
            }
        }
    }

    private static void ResolveWeakTypes(Span<BidiClass> t, BidiClass sos)
    {
        var m = t.Length;
        for (var k = 0; k < m; k++)
        {
            if (t[k] == BidiClass.NSM)
            {
                t[k] = k == 0 ? sos : IsIsolateControl(t[k - 1]) ? BidiClass.ON : t[k - 1];
            }
        }
        var lastStrong = sos;
        for (var k = 0; k < m; k++)
        {
            switch (t[k])
            {
                case BidiClass.L or BidiClass.R or BidiClass.AL:
                    lastStrong = t[k];
                    break;
                case BidiClass.EN when lastStrong == BidiClass.AL:
                    t[k] = BidiClass.AN;
                    break;
            }
        }
        for (var k = 0; k < m; k++)
        {
            if (t[k] == BidiClass.AL)
            {
                t[k] = BidiClass.R;
            }
        }
        for (var k = 1; k + 1 < m; k++)
        {
            var previous = t[k - 1];
            var next = t[k + 1];
            if (t[k] == BidiClass.ES && previous == BidiClass.EN && next == BidiClass.EN)
            {
                t[k] = BidiClass.EN;
            }
            else if (t[k] == BidiClass.CS && previous == next && previous is BidiClass.EN or BidiClass.AN)
            {
                t[k] = previous;
            }
        }
        for (var k = 0; k < m;)
        {
            if (t[k] != BidiClass.ET)
            {
                k++;
                continue;
            }
            var end = k;
            while (end < m && t[end] == BidiClass.ET)
            {
                end++;
            }
            if ((k > 0 && t[k - 1] == BidiClass.EN) || (end < m && t[end] == BidiClass.EN))
            {
                t[k..end].Fill(BidiClass.EN);
            }
            k = end;
        }
        for (var k = 0; k < m; k++)
        {
            if (t[k] is BidiClass.ES or BidiClass.ET or BidiClass.CS)
            {
                t[k] = BidiClass.ON;
            }
        }
        lastStrong = sos;
        for (var k = 0; k < m; k++)
        {
            if (t[k] is BidiClass.L or BidiClass.R)
            {
                lastStrong = t[k];
            }
            else if (t[k] == BidiClass.EN && lastStrong == BidiClass.L)
            {
                t[k] = BidiClass.L;
            }
        }
    }

    // A bracket pair takes one direction for both brackets, so "(BMW) X5" inside Persian keeps its brackets around BMW.
    private static void ResolveBracketPairs(ReadOnlySpan<char> text, ReadOnlySpan<int> seq, Span<BidiClass> t, ReadOnlySpan<BidiClass> original,
        BidiClass sos, BidiClass embedding, Scratch scratch)
    {
        Span<int> stackKey = stackalloc int[MaxBracketDepth];
        Span<int> stackPosition = stackalloc int[MaxBracketDepth];
        var depth = 0;
        var pairs = scratch.Pairs.AsSpan(0, t.Length / 2 + 1);
        var count = 0;
        for (var k = 0; k < t.Length; k++)
        {
            if (t[k] != BidiClass.ON || !TryGetBracket(text[seq[k]], out var key, out var opening))
            {
                continue;
            }
            if (opening)
            {
                if (depth == MaxBracketDepth)
                {
                    break;
                }
                stackKey[depth] = key;
                stackPosition[depth++] = k;
                continue;
            }
            for (var d = depth - 1; d >= 0; d--)
            {
                if (stackKey[d] == key)
                {
                    pairs[count++] = (long)stackPosition[d] << 32 | (uint)k;
                    depth = d;
                    break;
                }
            }
        }
        if (count == 0)
        {
            return;
        }
        pairs = pairs[..count];
        pairs.Sort();
        var opposite = embedding == BidiClass.L ? BidiClass.R : BidiClass.L;
        foreach (var pair in pairs)
        {
            var open = (int)(pair >> 32);
            var close = (int)(pair & 0xFFFFFFFF);
            var foundEmbedding = false;
            var foundOpposite = false;
            for (var k = open + 1; k < close && !foundEmbedding; k++)
            {
                var strong = StrongOrNeutral(t[k]);
                foundEmbedding |= strong == embedding;
                foundOpposite |= strong == opposite;
            }
            BidiClass direction;
            if (foundEmbedding)
            {
                direction = embedding;
            }
            else if (foundOpposite)
            {
                var context = sos;
                for (var k = open - 1; k >= 0; k--)
                {
                    var strong = StrongOrNeutral(t[k]);
                    if (strong != BidiClass.ON)
                    {
                        context = strong;
                        break;
                    }
                }
                direction = context == opposite ? opposite : embedding;
            }
            else
            {
                continue;
            }
            SetBracket(t, original, open, direction);
            SetBracket(t, original, close, direction);
        }
    }

    // The bracket and the marks on it, which took the bracket's neutral type before, follow its new direction.
    private static void SetBracket(Span<BidiClass> t, ReadOnlySpan<BidiClass> original, int at, BidiClass direction)
    {
        t[at] = direction;
        for (var k = at + 1; k < t.Length && original[k] == BidiClass.NSM; k++)
        {
            t[k] = direction;
        }
    }

    private static bool TryGetBracket(char c, out int key, out bool opening)
    {
        var brackets = BidiData.Brackets;
        int lo = 0, hi = brackets.Length / 3 - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var cp = brackets[mid * 3];
            if (cp == c)
            {
                key = brackets[mid * 3 + 1];
                opening = brackets[mid * 3 + 2] == 1;
                return true;
            }
            if (cp < c)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        key = 0;
        opening = false;
        return false;
    }

    private static BidiClass StrongOrNeutral(BidiClass type) => type switch
    {
        BidiClass.L => BidiClass.L,
        BidiClass.R or BidiClass.EN or BidiClass.AN => BidiClass.R,
        _ => BidiClass.ON,
    };

    private static void ResolveNeutralTypes(Span<BidiClass> t, BidiClass sos, BidiClass eos, BidiClass embedding)
    {
        var m = t.Length;
        for (var k = 0; k < m;)
        {
            if (!IsNeutral(t[k]))
            {
                k++;
                continue;
            }
            var end = k;
            while (end < m && IsNeutral(t[end]))
            {
                end++;
            }
            var before = k == 0 ? sos : StrongDirection(t[k - 1]);
            var after = end == m ? eos : StrongDirection(t[end]);
            t[k..end].Fill(before == after ? before : embedding);
            k = end;
        }
    }

    private static bool IsNeutral(BidiClass type) => type is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON || IsIsolateControl(type);

    // Numbers count as right to left when neutrals look at their neighbours.
    private static BidiClass StrongDirection(BidiClass type) => type == BidiClass.L ? BidiClass.L : BidiClass.R;

    /// <summary>Visual order of runs, left to right: <paramref name="order"/>[i] is the index of the run drawn i-th from the left.</summary>
    public static void ReorderRuns(ReadOnlySpan<byte> levels, Span<int> order)
    {
        var n = levels.Length;
        byte highest = 0;
        byte lowestOdd = byte.MaxValue;
        for (var i = 0; i < n; i++)
        {
            order[i] = i;
            highest = Math.Max(highest, levels[i]);
            if ((levels[i] & 1) == 1)
            {
                lowestOdd = Math.Min(lowestOdd, levels[i]);
            }
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (var i = 0; i < n;)
            {
                if (levels[order[i]] < level)
                {
                    i++;
                    continue;
                }
                var end = i;
                while (end < n && levels[order[end]] >= level)
                {
                    end++;
                }
                order[i..end].Reverse();
                i = end;
            }
        }
    }

    // Working arrays kept per thread, so laying out a label every frame allocates nothing.
    private sealed class Scratch
    {
        public BidiClass[] Types = [];
        public byte[] Embeddings = [];
        public int[] MatchingPdi = [];
        public bool[] MatchedPdi = [];
        public int[] Kept = [];
        public int[] RunOf = [];
        public int[] RunEnd = [];
        public int[] PositionOf = [];
        public int[] Sequence = [];
        public BidiClass[] Work = [];
        public BidiClass[] BeforeWeak = [];
        public long[] Pairs = [];

        public void Ensure(int n)
        {
            if (Types.Length >= n)
            {
                return;
            }
            var size = Math.Max(n, Math.Max(64, Types.Length * 2));
            Types = new BidiClass[size];
            Embeddings = new byte[size];
            MatchingPdi = new int[size];
            MatchedPdi = new bool[size];
            Kept = new int[size];
            RunOf = new int[size];
            RunEnd = new int[size];
            PositionOf = new int[size];
            Sequence = new int[size];
            Work = new BidiClass[size];
            BeforeWeak = new BidiClass[size];
            Pairs = new long[size / 2 + 1];
        }
    }
}
