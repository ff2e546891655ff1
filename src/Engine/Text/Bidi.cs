namespace Khiaban.Engine.Text;

/// <summary>
/// The part of the Unicode bidirectional algorithm a Persian interface needs: no explicit embeddings or
/// isolates, but the weak-type rules that keep numbers left to right inside right-to-left text, neutrals
/// resolved by their neighbours, and reordering of runs by level.
/// </summary>
internal static class Bidi
{
    /// <summary>The bidirectional type of one code point.</summary>
    public static BidiClass Classify(int cp)
    {
        if (cp < 0x80)
        {
            return AsciiClass(cp);
        }
        return cp switch
        {
            0x85 or 0x2029 => BidiClass.B,
            < 0xA0 => BidiClass.BN,
            0xA0 => BidiClass.CS,
            0xAD => BidiClass.BN,
            >= 0xA2 and <= 0xA5 or 0xB0 or 0xB1 => BidiClass.ET,
            0xB2 or 0xB3 or 0xB9 => BidiClass.EN,
            0xA1 or >= 0xA6 and <= 0xA9 or 0xAB or 0xAC or 0xAE or 0xAF or 0xB4 or >= 0xB6 and <= 0xB8 or >= 0xBB and <= 0xBF or 0xD7 or 0xF7 => BidiClass.ON,
            >= 0x300 and <= 0x36F => BidiClass.NSM,
            >= 0x0591 and <= 0x05BD or 0x05BF or 0x05C1 or 0x05C2 or 0x05C4 or 0x05C5 or 0x05C7 => BidiClass.NSM,
            >= 0x0590 and <= 0x05FF => BidiClass.R,
            >= 0x0600 and <= 0x08FF => ArabicClass(cp),
            // Zero-width space and the (non-)joiners take the level of the letter before them, so a ZWNJ stays inside its word.
            >= 0x200B and <= 0x200D => BidiClass.BN,
            0x200E => BidiClass.L,
            0x200F => BidiClass.R,
            >= 0x2000 and <= 0x200A or 0x2028 or 0x205F or 0x3000 => BidiClass.WS,
            >= 0x202A and <= 0x202E or >= 0x2060 and <= 0x206F => BidiClass.BN,
            0x202F or 0x2044 => BidiClass.CS,
            >= 0x2030 and <= 0x2034 => BidiClass.ET,
            0x2070 or >= 0x2074 and <= 0x2079 or >= 0x2080 and <= 0x2089 => BidiClass.EN,
            0x207A or 0x207B or 0x208A or 0x208B => BidiClass.ES,
            >= 0x20A0 and <= 0x20CF => BidiClass.ET,
            >= 0x20D0 and <= 0x20FF => BidiClass.NSM,
            0x2212 => BidiClass.ES,
            0x2213 or 0x212E => BidiClass.ET,
            >= 0x2010 and <= 0x2027 or >= 0x2035 and <= 0x205E => BidiClass.ON,
            >= 0x2190 and <= 0x2BFF or >= 0x2E00 and <= 0x2E7F or >= 0x3001 and <= 0x3003 => BidiClass.ON,
            >= 0xFB1D and <= 0xFB4F => BidiClass.R,
            0xFD3E or 0xFD3F => BidiClass.ON,
            >= 0xFB50 and <= 0xFDFF => BidiClass.AL,
            >= 0xFE00 and <= 0xFE0F or >= 0xFE20 and <= 0xFE2F => BidiClass.NSM,
            >= 0xFE70 and <= 0xFEFE => BidiClass.AL,
            0xFEFF => BidiClass.BN,
            >= 0xFF01 and <= 0xFF20 => BidiClass.ON,
            >= 0x10800 and <= 0x10FFF => BidiClass.R,
            >= 0x1EE00 and <= 0x1EEFF => BidiClass.AL,
            >= 0x1E800 and <= 0x1EFFF => BidiClass.R,
            >= 0x1F000 and <= 0x1FAFF => BidiClass.ON,
            >= 0xE0000 and <= 0xE0FFF => BidiClass.BN,
            _ => BidiClass.L,
        };
    }

    private static BidiClass AsciiClass(int c) => c switch
    {
        0x09 or 0x0B or 0x1F => BidiClass.S,
        0x0A or 0x0D or >= 0x1C and <= 0x1E => BidiClass.B,
        0x0C or 0x20 => BidiClass.WS,
        < 0x20 or 0x7F => BidiClass.BN,
        >= '0' and <= '9' => BidiClass.EN,
        '+' or '-' => BidiClass.ES,
        '#' or '$' or '%' => BidiClass.ET,
        ',' or '.' or '/' or ':' => BidiClass.CS,
        >= 'A' and <= 'Z' or >= 'a' and <= 'z' => BidiClass.L,
        _ => BidiClass.ON,
    };

    private static BidiClass ArabicClass(int cp) => cp switch
    {
        >= 0x0600 and <= 0x0605 or >= 0x0660 and <= 0x0669 or 0x066B or 0x066C or 0x06DD or 0x08E2 => BidiClass.AN,
        0x0609 or 0x060A or 0x066A => BidiClass.ET,
        0x060C => BidiClass.CS,
        0x060E or 0x060F or 0x06DE or 0x06E9 => BidiClass.ON,
        >= 0x0610 and <= 0x061A or >= 0x064B and <= 0x065F or 0x0670 or >= 0x06D6 and <= 0x06DC
            or >= 0x06DF and <= 0x06E4 or 0x06E7 or 0x06E8 or >= 0x06EA and <= 0x06ED
            or 0x0711 or >= 0x0730 and <= 0x074A or >= 0x07A6 and <= 0x07B0
            or >= 0x07EB and <= 0x07F3 or >= 0x0816 and <= 0x082D or >= 0x0859 and <= 0x085B
            or >= 0x08D3 and <= 0x08E1 or >= 0x08E3 and <= 0x08FF => BidiClass.NSM,
        >= 0x06F0 and <= 0x06F9 => BidiClass.EN,
        >= 0x07C0 and <= 0x085F => BidiClass.R,
        _ => BidiClass.AL,
    };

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
    public static byte ParagraphLevel(ReadOnlySpan<BidiClass> classes, TextDirection direction)
    {
        switch (direction)
        {
            case TextDirection.LeftToRight:
                return 0;
            case TextDirection.RightToLeft:
                return 1;
        }
        foreach (var type in classes)
        {
            if (type == BidiClass.L)
            {
                return 0;
            }
            if (type is BidiClass.R or BidiClass.AL)
            {
                return 1;
            }
        }
        return 0;
    }

    /// <summary>Resolves the level of each unit of one paragraph: even levels run left to right, odd right to left.</summary>
    public static void ResolveLevels(ReadOnlySpan<char> text, ReadOnlySpan<BidiClass> classes, byte paragraphLevel, Span<byte> levels)
    {
        var n = classes.Length;
        if (n == 0)
        {
            return;
        }
        // Boundary neutrals (joiners, marks of format) take no part in the rules and get a neighbour's level afterwards.
        Span<int> index = n <= 512 ? stackalloc int[n] : new int[n];
        Span<BidiClass> t = n <= 512 ? stackalloc BidiClass[n] : new BidiClass[n];
        var m = 0;
        for (var i = 0; i < n; i++)
        {
            if (classes[i] != BidiClass.BN)
            {
                index[m] = i;
                t[m] = classes[i];
                m++;
            }
        }
        t = t[..m];
        var sos = (paragraphLevel & 1) == 1 ? BidiClass.R : BidiClass.L;

        ResolveWeakTypes(t, sos);
        ResolveBracketPairs(text, index[..m], t, sos);
        ResolveNeutralTypes(t, sos);

        Span<byte> resolved = m <= 512 ? stackalloc byte[m] : new byte[m];
        for (var k = 0; k < m; k++)
        {
            var type = t[k];
            var level = paragraphLevel;
            if ((paragraphLevel & 1) == 0)
            {
                level += type switch
                {
                    BidiClass.R => (byte)1,
                    BidiClass.AN or BidiClass.EN => (byte)2,
                    _ => (byte)0,
                };
            }
            else if (type is BidiClass.L or BidiClass.EN or BidiClass.AN)
            {
                level++;
            }
            resolved[k] = level;
        }

        // Segment and paragraph separators, and the white space before them or at the end, fall back to the paragraph level.
        var trailing = true;
        for (var k = m - 1; k >= 0; k--)
        {
            var original = classes[index[k]];
            if (original is BidiClass.S or BidiClass.B)
            {
                resolved[k] = paragraphLevel;
                trailing = true;
            }
            else if (original == BidiClass.WS && trailing)
            {
                resolved[k] = paragraphLevel;
            }
            else
            {
                trailing = false;
            }
        }

        var next = 0;
        byte previous = m > 0 ? resolved[0] : paragraphLevel;
        for (var i = 0; i < n; i++)
        {
            if (next < m && index[next] == i)
            {
                previous = resolved[next++];
            }
            levels[i] = previous;
        }
    }

    private static void ResolveWeakTypes(Span<BidiClass> t, BidiClass sos)
    {
        var m = t.Length;
        for (var k = 0; k < m; k++)
        {
            if (t[k] == BidiClass.NSM)
            {
                t[k] = k == 0 ? sos : t[k - 1];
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
            var before = t[k - 1];
            var after = t[k + 1];
            if (t[k] == BidiClass.ES && before == BidiClass.EN && after == BidiClass.EN)
            {
                t[k] = BidiClass.EN;
            }
            else if (t[k] == BidiClass.CS && before == after && before is BidiClass.EN or BidiClass.AN)
            {
                t[k] = before;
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
    private static void ResolveBracketPairs(ReadOnlySpan<char> text, ReadOnlySpan<int> index, Span<BidiClass> t, BidiClass embedding)
    {
        const int maxDepth = 63;
        Span<(char Closing, int Position)> stack = stackalloc (char, int)[maxDepth];
        var depth = 0;
        List<(int Open, int Close)>? pairs = null;
        for (var k = 0; k < t.Length; k++)
        {
            if (t[k] != BidiClass.ON)
            {
                continue;
            }
            var c = text[index[k]];
            var closing = ClosingBracketOf(c);
            if (closing != '\0')
            {
                if (depth == maxDepth)
                {
                    break;
                }
                stack[depth++] = (closing, k);
                continue;
            }
            if (!IsClosingBracket(c))
            {
                continue;
            }
            for (var d = depth - 1; d >= 0; d--)
            {
                if (stack[d].Closing == c)
                {
                    (pairs ??= []).Add((stack[d].Position, k));
                    depth = d;
                    break;
                }
            }
        }
        if (pairs is null)
        {
            return;
        }
        pairs.Sort((a, b) => a.Open.CompareTo(b.Open));
        var opposite = embedding == BidiClass.L ? BidiClass.R : BidiClass.L;
        foreach (var (open, close) in pairs)
        {
            var foundEmbedding = false;
            var foundOpposite = false;
            for (var k = open + 1; k < close; k++)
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
                var before = embedding;
                for (var k = open - 1; k >= 0; k--)
                {
                    var strong = StrongOrNeutral(t[k]);
                    if (strong != BidiClass.ON)
                    {
                        before = strong;
                        break;
                    }
                }
                direction = before == opposite ? opposite : embedding;
            }
            else
            {
                continue;
            }
            t[open] = direction;
            t[close] = direction;
        }
    }

    private static BidiClass StrongOrNeutral(BidiClass type) => type switch
    {
        BidiClass.L => BidiClass.L,
        BidiClass.R or BidiClass.EN or BidiClass.AN => BidiClass.R,
        _ => BidiClass.ON,
    };

    private static char ClosingBracketOf(char c) => c switch
    {
        '(' => ')',
        '[' => ']',
        '{' => '}',
        '\u2045' => '\u2046',
        '\u207D' => '\u207E',
        '\u208D' => '\u208E',
        '\u2329' => '\u232A',
        '\u3008' => '\u3009',
        '\u300A' => '\u300B',
        '\u300C' => '\u300D',
        '\u300E' => '\u300F',
        '\u3010' => '\u3011',
        '\u3014' => '\u3015',
        '\u27E6' => '\u27E7',
        '\u27E8' => '\u27E9',
        '\u27EA' => '\u27EB',
        '\uFF08' => '\uFF09',
        '\uFF3B' => '\uFF3D',
        '\uFF5B' => '\uFF5D',
        _ => '\0',
    };

    private static bool IsClosingBracket(char c) => c is ')' or ']' or '}' or '\u2046' or '\u207E' or '\u208E' or '\u232A'
        or '\u3009' or '\u300B' or '\u300D' or '\u300F' or '\u3011' or '\u3015' or '\u27E7' or '\u27E9' or '\u27EB'
        or '\uFF09' or '\uFF3D' or '\uFF5D';

    private static void ResolveNeutralTypes(Span<BidiClass> t, BidiClass sos)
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
            var after = end == m ? sos : StrongDirection(t[end]);
            t[k..end].Fill(before == after ? before : sos);
            k = end;
        }
    }

    private static bool IsNeutral(BidiClass type) => type is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON;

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
}
