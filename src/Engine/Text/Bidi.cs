namespace Khiaban.Engine.Text;

/// <summary>
/// The Unicode bidirectional algorithm for one paragraph on one line: explicit embeddings, overrides and isolates;
/// weak types, paired brackets and neutrals resolved per isolating run sequence; levels; reordering of runs by level.
/// </summary>
internal static partial class Bidi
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
