/*
 * Gives each character the embedding level set by the explicit controls around it, and replaces
 * its type where an override is in force. ResolveLevels first calls MatchIsolates, which links
 * isolate initiators to their closing PDI, then ResolveExplicit, which makes one pass with a stack
 * of open embeddings and isolates. Both read the unchanged classes; only the copy in types is
 * altered. Links, types and levels then go on to ResolveSequences.
 */
namespace Khiaban.Engine.Text;

// Explicit embeddings, overrides and isolates: the levels the controls set, before any implicit rule.
internal static partial class Bidi
{
    /// <summary>
    /// The levels ResolveExplicit writes for these types are not used later: ResolveLevels leaves
    /// them out of kept and fills in their levels itself.
    /// </summary>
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
        // At most this many initiators can be waiting at once, so the push below cannot run past
        // the end.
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
                // The latest open initiator is closed first: for RLI LRI PDI PDI at 0 to 3,
                // matchingPdi[1] is 2 and matchingPdi[0] is 3.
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
        // The paragraph's own entry is never popped, so depth - 1 is a valid index throughout.
        // Levels rise strictly from entry to entry up to MaxDepth, so 126 entries are the most
        // that can be stacked.
        var depth = 1;
        stackLevel[0] = paragraphLevel;
        stackOverride[0] = 0;
        stackIsolate[0] = false;
        // Controls nested too deep get no entry and are only counted, so that their PDF or PDI
        // uses up the count instead of popping an entry that belongs to another control.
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
                            // Within an overflowed isolate embeddings are not even counted, as the
                            // PDI that closes the isolate ends them too.
                            overflowEmbeddings++;
                        }
                        break;
                    }
                case BidiClass.RLI or BidiClass.LRI or BidiClass.FSI:
                    {
                        // The initiator belongs to the text outside its isolate, so it takes the
                        // outer level and override.
                        levels[i] = level;
                        ApplyOverride(types, i, stackOverride[depth - 1]);
                        // FSI takes the direction of the first strong letter inside it; with none
                        // the search gives -1 and it acts as LRI.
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
                        // Closing an isolate also ends the embeddings left open inside it, counted
                        // or stacked. A positive validIsolates means an isolate entry is on the
                        // stack, so the loop below stops.
                        overflowEmbeddings = 0;
                        while (!stackIsolate[depth - 1])
                        {
                            depth--;
                        }
                        depth--;
                        validIsolates--;
                    }
                    // Read after the pop, so a PDI that closes an isolate gets the level of its
                    // initiator.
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
                        // An isolate entry is not popped here, so a PDF inside an isolate cannot
                        // close an embedding opened outside it.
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

    /// <summary>
    /// The next odd level for right to left, the next even one for left to right: from 0 they are 1
    /// and 2, from 1 they are 3 and 2.
    /// </summary>
    private static byte NextLevel(byte level, bool rtl) => rtl ? (byte)((level + 1) | 1) : (byte)((level + 2) & ~1);

    /// <summary>
    /// Changes types alone; isolates are still recognised from classes, so an overridden initiator
    /// keeps its PDI.
    /// </summary>
    private static void ApplyOverride(Span<BidiClass> types, int i, byte direction)
    {
        if (direction != 0)
        {
            types[i] = direction == 1 ? BidiClass.L : BidiClass.R;
        }
    }
}
