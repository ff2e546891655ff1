/*
 * Turns the types and embedding levels left by the explicit pass into final levels for the kept
 * characters. ResolveSequences cuts them into level runs, joins runs across isolates and copies
 * each sequence's types into a work span. On that span ResolveWeakTypes, ResolveBracketPairs and
 * ResolveNeutralTypes run in this order, each relying on what the one before left there. The types
 * that remain then raise the embedding level by 0, 1 or 2. The arrays come from the caller's
 * Scratch, which must already be sized for the paragraph.
 */
namespace Khiaban.Engine.Text;

// Isolating run sequences and the implicit rules run on each: weak types, paired brackets, neutrals.
internal static partial class Bidi
{
    // Level runs joined across isolates into isolating run sequences, each resolved on its own.
    private static void ResolveSequences(ReadOnlySpan<char> text, ReadOnlySpan<BidiClass> classes, byte paragraphLevel, ReadOnlySpan<BidiClass> types,
        ReadOnlySpan<byte> embeddings, Span<byte> levels, ReadOnlySpan<int> kept, ReadOnlySpan<int> matchingPdi, ReadOnlySpan<bool> matchedPdi, Scratch scratch)
    {
        // Three kinds of index are in play: text indexes, positions in kept, and positions in one
        // sequence. The array kept leads from the second to the first, and seq from the third to
        // the first.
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

        // The inverse of kept. Entries for removed characters are not written and may hold values
        // from an earlier paragraph, so look up kept characters only.
        var position = scratch.PositionOf.AsSpan(0, classes.Length);
        for (var k = 0; k < m; k++)
        {
            position[kept[k]] = k;
        }

        var sequence = scratch.Sequence.AsSpan(0, m);
        var work = scratch.Work.AsSpan(0, m);
        var before = scratch.BeforeWeak.AsSpan(0, m);
        // Steps from run to run, so k is the first position of a run each time.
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
            // For a RLI b PDI c the runs are "a RLI", "b" and "PDI c"; the first sequence becomes
            // a RLI PDI c, and b is resolved alone.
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
            // The neighbours are taken from kept, next to the ends of the sequence, with the
            // paragraph level standing in at the paragraph's edges. An initiator still last here
            // has no PDI, so it uses the paragraph level too.
            var previousLevel = k > 0 ? embeddings[kept[k - 1]] : paragraphLevel;
            var lastPosition = position[lastIndex];
            var nextLevel = IsIsolateInitiator(classes[lastIndex]) || lastPosition + 1 >= m ? paragraphLevel : embeddings[kept[lastPosition + 1]];
            // The higher of the two levels at a boundary sets its direction: a level 1 sequence
            // after level 0 text starts with R, as 1 is odd.
            var sos = (Math.Max(level, previousLevel) & 1) == 1 ? BidiClass.R : BidiClass.L;
            var eos = (Math.Max(level, nextLevel) & 1) == 1 ? BidiClass.R : BidiClass.L;
            var embedding = (level & 1) == 1 ? BidiClass.R : BidiClass.L;

            var t = work[..length];
            for (var p = 0; p < length; p++)
            {
                t[p] = types[seq[p]];
            }
            // Keeps the types from before the weak rules, which overwrite NSM; SetBracket needs it
            // to find the marks on a bracket.
            var original = before[..length];
            t.CopyTo(original);

            // Brackets must come after the weak rules, which settle numbers and neutrals, and
            // before the neutral rules, which would give both brackets a direction separately.
            ResolveWeakTypes(t, sos);
            ResolveBracketPairs(text, seq, t, original, sos, embedding, scratch);
            ResolveNeutralTypes(t, sos, eos, embedding);

            for (var p = 0; p < length; p++)
            {
                var type = t[p];
                // At level 0, R goes to 1 and a number to 2; at level 1, R stays and both L and
                // numbers go to 2. Numbers thus always end on an even level and read left to
                // right.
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
                // Going forward lets a row of marks all take the type of the character before the
                // first one. After an isolate control a mark becomes neutral.
                t[k] = k == 0 ? sos : IsIsolateControl(t[k - 1]) ? BidiClass.ON : t[k - 1];
            }
        }
        // This pass must see AL as such, so the change of AL to R waits for the next loop.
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
        // Joins a single separator between two numbers: EN CS EN becomes EN EN EN. With two
        // separators in a row neither has numbers on both sides, so they stay, as does one at
        // either end of the sequence.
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
            // One EN at either side converts the whole row: ET ET EN becomes EN EN EN. Numbers
            // already turned into AN do not count.
            if ((k > 0 && t[k - 1] == BidiClass.EN) || (end < m && t[end] == BidiClass.EN))
            {
                t[k..end].Fill(BidiClass.EN);
            }
            k = end;
        }
        for (var k = 0; k < m; k++)
        {
            // Separators and terminators that joined no number are plain neutrals from here on.
            if (t[k] is BidiClass.ES or BidiClass.ET or BidiClass.CS)
            {
                t[k] = BidiClass.ON;
            }
        }
        // Starts over from sos, since the strong types have changed. A number after L becomes L
        // itself, so at level 0 it stays at 0 instead of rising to 2.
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
        // Each pair uses up two positions, so half the length is enough room.
        var pairs = scratch.Pairs.AsSpan(0, t.Length / 2 + 1);
        var count = 0;
        for (var k = 0; k < t.Length; k++)
        {
            // A bracket whose type is no longer ON, for example through an override, is not
            // paired.
            if (t[k] != BidiClass.ON || !TryGetBracket(text[seq[k]], out var key, out var opening))
            {
                continue;
            }
            if (opening)
            {
                if (depth == MaxBracketDepth)
                {
                    // With the stack full the scan ends, but pairs found so far are still
                    // resolved.
                    break;
                }
                stackKey[depth] = key;
                stackPosition[depth++] = k;
                continue;
            }
            // Searches from the innermost opening bracket outwards. Setting depth to the match
            // also drops unclosed openings above it: in ( [ ) the round pair matches and the
            // square bracket is forgotten.
            for (var d = depth - 1; d >= 0; d--)
            {
                if (stackKey[d] == key)
                {
                    // The opening position fills the high half and the closing one the low half,
                    // so sorting the numbers sorts the pairs by opening position.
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
        // Outer pairs go first, so the backward search for an inner pair sees the direction
        // already given to the bracket around it.
        pairs.Sort();
        var opposite = embedding == BidiClass.L ? BidiClass.R : BidiClass.L;
        foreach (var pair in pairs)
        {
            var open = (int)(pair >> 32);
            var close = (int)(pair & 0xFFFFFFFF);
            var foundEmbedding = false;
            var foundOpposite = false;
            // One strong type matching the embedding direction settles the pair, so the scan can
            // stop there; the opposite direction counts only if the whole content lacks a match.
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
                // With only opposite text inside, the nearest strong type before the pair decides,
                // or sos if there is none. With embedding R and L inside, the brackets become L
                // after L, but R after R.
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
                // No strong type inside: the brackets stay ON and are resolved with the other
                // neutrals.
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

    /// <summary>
    /// Binary search in a flat table of triples ordered by character: the character, the key
    /// compared when pairing, and 1 for an opening bracket.
    /// </summary>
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

    /// <summary>
    /// Unlike StrongDirection, this reports neutrals as ON, so the bracket scans can pass over
    /// them; numbers count as R.
    /// </summary>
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
            // The row of neutrals is taken whole and earlier rows are already resolved, so the
            // neighbours on both sides are never neutral.
            var before = k == 0 ? sos : StrongDirection(t[k - 1]);
            var after = end == m ? eos : StrongDirection(t[end]);
            // L on both sides gives L; L on one side and a number on the other disagree, so the
            // row takes the embedding direction.
            t[k..end].Fill(before == after ? before : embedding);
            k = end;
        }
    }

    /// <summary>
    /// Isolate controls count as neutral, so they take their direction from the text around the
    /// isolate, not from its content.
    /// </summary>
    private static bool IsNeutral(BidiClass type) => type is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON || IsIsolateControl(type);

    // Numbers count as right to left when neutrals look at their neighbours.
    private static BidiClass StrongDirection(BidiClass type) => type == BidiClass.L ? BidiClass.L : BidiClass.R;
}
