/*
 * Resolves family names and single characters to loaded FontFace objects and caches the results,
 * misses included. GetChain builds a chain through LoadFamily, which tries the folder, then the
 * system, then an emboldened regular face. FallbackFor probes the folder's fonts and then the
 * system for one that has the character's glyph. The private loading methods expect Gate to be
 * held by the public entry point; a chain already built, the settings and Generation can be read
 * without it. Changing a setting or calling Reload empties the caches and raises Generation, so
 * loading starts over at the next request.
 */
using SkiaSharp;

namespace Khiaban.Engine.Text;

/// <summary>
/// Finds and keeps the fonts text is drawn with: Noto Sans Arabic for Arabic script, then Noto Sans and
/// DejaVu Sans, through fontconfig or from <see cref="FontFolder"/>. A character none of them has is
/// looked up among all fonts of the system (or of the folder) once and remembered.
/// </summary>
public static class FontLibrary
{
    private static readonly string[] ArabicFamilies = ["Noto Sans Arabic", "Noto Sans", "DejaVu Sans"];
    /// <summary>
    /// The order is the priority: BuildChain keeps it, and TextLayoutBuilder takes its line metrics
    /// from the first face of this chain.
    /// </summary>
    private static readonly string[] OtherFamilies = ["Noto Sans", "DejaVu Sans", "Noto Sans Arabic"];
    private const int MaxRememberedCharacters = 4096;

    private static readonly object Gate = new();
    /// <summary>
    /// A null value records a family and weight that could not be loaded, so it is not searched for
    /// again before a reset.
    /// </summary>
    private static readonly Dictionary<(string Family, bool Bold), FontFace?> Faces = [];
    private static readonly Dictionary<(int Codepoint, bool Bold), FontFace?> CharacterFallbacks = [];
    private static readonly HashSet<string> ReportedMissing = [];
    /// <summary>
    /// Slots are 0 for other scripts, 1 for other scripts bold, 2 for Arabic and 3 for Arabic bold;
    /// null means not built yet.
    /// </summary>
    private static readonly FontFace[]?[] Chains = new FontFace[4][];
    /// <summary>
    /// Null until the folder is scanned; an empty list means the scan ran and gave nothing usable.
    /// </summary>
    private static List<(string Family, bool Bold, string Path)>? _folderIndex;
    private static string? _fontFolder;
    private static bool _useSystemFonts = true;
    private static int _generation;

    /// <summary>A folder searched for font files (.ttf, .otf, .ttc) before the system fonts; null for the system fonts only.</summary>
    public static string? FontFolder
    {
        get => _fontFolder;
        set
        {
            lock (Gate)
            {
                // Blank becomes null, the one value the other methods take for "no folder". The
                // reset follows under the same lock, so no lookup can cache a face between the two
                // steps.
                _fontFolder = string.IsNullOrWhiteSpace(value) ? null : value;
                ResetLocked();
            }
        }
    }

    /// <summary>When false only <see cref="FontFolder"/> is searched (tests and packaged builds with their own fonts).</summary>
    public static bool UseSystemFonts
    {
        get => _useSystemFonts;
        set
        {
            lock (Gate)
            {
                _useSystemFonts = value;
                ResetLocked();
            }
        }
    }

    /// <summary>Changes whenever the fonts are reloaded, so caches of shaped text know to drop what they hold.</summary>
    internal static int Generation => Volatile.Read(ref _generation);

    /// <summary>The fonts tried in order for text of Arabic script, or of any other script.</summary>
    public static IReadOnlyList<FontFace> GetChain(bool arabicScript, bool bold)
    {
        var slot = (arabicScript ? 2 : 0) + (bold ? 1 : 0);
        // Once a chain is built, callers get it here without waiting for the lock.
        var chain = Volatile.Read(ref Chains[slot]);
        if (chain is not null)
        {
            return chain;
        }
        lock (Gate)
        {
            // Another thread may have built the chain while this one waited, so the slot is tested
            // again. An empty chain is stored too and is not rebuilt until a reset.
            return Chains[slot] ??= BuildChain(arabicScript ? ArabicFamilies : OtherFamilies, bold);
        }
    }

    /// <summary>Forgets every loaded font; the next text shaped loads them again.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            ResetLocked();
        }
    }

    /// <summary>Some font beyond the chains that has <paramref name="codepoint"/>, or null.</summary>
    internal static FontFace? FallbackFor(int codepoint, bool bold)
    {
        lock (Gate)
        {
            if (CharacterFallbacks.TryGetValue((codepoint, bold), out var known))
            {
                return known;
            }
            // At the limit the whole map is emptied instead of evicting single entries. Loaded
            // faces stay in Faces, so what is lost is the outcome of the searches.
            if (CharacterFallbacks.Count >= MaxRememberedCharacters)
            {
                CharacterFallbacks.Clear();
            }
            var face = FindFallbackLocked(codepoint, bold);
            // A null is stored as well; otherwise a character no font has would be searched for
            // each time it is shaped.
            CharacterFallbacks[(codepoint, bold)] = face;
            return face;
        }
    }

    private static void ResetLocked()
    {
        // Faces are dropped but not disposed, because glyphs already handed out still refer to
        // them.
        Faces.Clear();
        CharacterFallbacks.Clear();
        ReportedMissing.Clear();
        Array.Clear(Chains);
        _folderIndex = null;
        // Raised after the caches are emptied, so whoever sees the new number and asks again
        // cannot get an entry from before the reset.
        Interlocked.Increment(ref _generation);
    }

    private static FontFace[] BuildChain(string[] families, bool bold)
    {
        var chain = new List<FontFace>();
        foreach (var family in families)
        {
            var face = LoadFamily(family, bold);
            // Compares references, which keeps one face object from being tried twice.
            if (face is not null && !chain.Contains(face))
            {
                chain.Add(face);
            }
        }
        // The default typeface is a last resort: one family found is enough to leave it out. The
        // chain stays empty if even the default cannot be read.
        if (chain.Count == 0)
        {
            var fallback = LoadDefault(bold);
            if (fallback is not null)
            {
                chain.Add(fallback);
            }
        }
        return [.. chain];
    }

    private static FontFace? LoadFamily(string family, bool bold)
    {
        if (Faces.TryGetValue((family, bold), out var known))
        {
            return known;
        }
        FontFace? face = null;
        try
        {
            // A real bold face from the system wins over emboldening the folder's regular one,
            // since both places are asked before the synthetic step.
            face = FindInFolder(family, bold) ?? FindInSystem(family, bold);
            if (face is null && bold)
            {
                // No bold face: draw the regular one emboldened.
                var regular = LoadFamily(family, false);
                // The recursion is one level deep, as the inner call is not bold. The new face
                // shares the regular face's typeface, so disposing one would break the other.
                if (regular is not null)
                {
                    face = FontFace.Create(regular.Typeface, regular.Source, syntheticBold: true, out _);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Debug.LogError($"Text: loading the font family {family} failed: {e.Message}");
        }
        // A missing bold is not reported by itself; the nested regular lookup logs the family if
        // that is missing too.
        if (face is null && !bold && ReportedMissing.Add(family))
        {
            Debug.LogWarning($"Text: the font family {family} was not found ({Where()}); text it would draw uses the other fonts.");
        }
        // Reached after a caught exception as well, so a family that failed to load stays null
        // until a reset.
        Faces[(family, bold)] = face;
        return face;
    }

    private static FontFace? FindInFolder(string family, bool bold)
    {
        foreach (var entry in FolderIndex())
        {
            if (entry.Bold == bold && string.Equals(entry.Family, family, StringComparison.OrdinalIgnoreCase))
            {
                return FromFile(entry.Path, syntheticBold: false);
            }
        }
        return null;
    }

    private static FontFace? FindInSystem(string family, bool bold)
    {
        if (!_useSystemFonts)
        {
            return null;
        }
        var typeface = SKFontManager.Default.MatchFamily(family, bold ? SKFontStyle.Bold : SKFontStyle.Normal);
        if (typeface is null)
        {
            return null;
        }
        // fontconfig answers every request with something; only the family asked for will do.
        if (!string.Equals(typeface.FamilyName, family, StringComparison.OrdinalIgnoreCase) || IsBold(typeface) != bold)
        {
            // A rejected match is owned here and must be released; an accepted one passes to Wrap.
            typeface.Dispose();
            return null;
        }
        return Wrap(typeface, $"system font {family}", syntheticBold: false);
    }

    private static FontFace? FindFallbackLocked(int codepoint, bool bold)
    {
        try
        {
            foreach (var entry in FolderIndex())
            {
                if (entry.Bold != bold)
                {
                    continue;
                }
                // The probe only answers whether the glyph exists and is released at the end of
                // each pass; the lasting face comes from LoadFamily, which shares it with the
                // chains.
                using var probe = SKTypeface.FromFile(entry.Path);
                if (probe is not null && HasGlyph(probe, codepoint))
                {
                    return LoadFamily(entry.Family, bold);
                }
            }
            if (!_useSystemFonts)
            {
                return null;
            }
            // The null family lets any installed font match. The answer is checked for the glyph
            // below, as a match alone does not prove it is there.
            var typeface = SKFontManager.Default.MatchCharacter(null, bold ? SKFontStyle.Bold : SKFontStyle.Normal, null, codepoint);
            if (typeface is null || !HasGlyph(typeface, codepoint))
            {
                typeface?.Dispose();
                return null;
            }
            var family = typeface.FamilyName;
            // Reuses a face already loaded for this family and weight. A remembered null does not
            // count and is replaced below.
            if (Faces.TryGetValue((family, bold), out var known) && known is not null)
            {
                typeface.Dispose();
                return known;
            }
            // The system may answer a bold request with a lighter font; that one is then drawn
            // emboldened.
            var face = Wrap(typeface, $"system font {family}", syntheticBold: bold && !IsBold(typeface));
            Faces[(family, bold)] = face;
            return face;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Debug.LogError($"Text: looking for a font with U+{codepoint:X4} failed: {e.Message}");
            return null;
        }
    }

    private static FontFace? LoadDefault(bool bold)
    {
        if (ReportedMissing.Add("<none>"))
        {
            Debug.LogError($"Text: none of the fonts {string.Join(", ", ArabicFamilies)} was found ({Where()}); drawing with Skia's default typeface, Persian letters may not show. Install fonts-noto-core and fonts-dejavu-core.");
        }
        var typeface = SKTypeface.Default;
        // Calls Create directly because Wrap disposes the typeface on failure, and Skia's default
        // is a shared object.
        var face = FontFace.Create(typeface, "Skia's default typeface", syntheticBold: bold, out var error);
        if (face is null && ReportedMissing.Add("<default>"))
        {
            Debug.LogError($"Text: {error}; text will not be drawn.");
        }
        return face;
    }

    private static List<(string Family, bool Bold, string Path)> FolderIndex()
    {
        if (_folderIndex is not null)
        {
            return _folderIndex;
        }
        // Assigned before the scan, so a missing or unreadable folder is remembered as an empty or
        // partial list and not scanned again for each lookup.
        _folderIndex = [];
        var folder = _fontFolder;
        if (folder is null)
        {
            return _folderIndex;
        }
        if (!Directory.Exists(folder))
        {
            Debug.LogError($"Text: the font folder {folder} does not exist; using the system fonts.");
            return _folderIndex;
        }
        try
        {
            // The query runs lazily, inside the foreach, so that loop must stay within the try.
            // Sorting by path makes the choice between two files of the same family and weight
            // repeatable, as FindInFolder takes the first.
            var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)
                    || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
                    || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal);
            foreach (var file in files)
            {
                using var typeface = SKTypeface.FromFile(file);
                if (typeface is null)
                {
                    Debug.LogWarning($"Text: {file} is not a font Skia can read; skipped.");
                    continue;
                }
                // Italic and oblique files are left out; the index has no field for slant, so they
                // could be picked as the upright face.
                if (typeface.FontSlant == SKFontStyleSlant.Upright)
                {
                    _folderIndex.Add((typeface.FamilyName, IsBold(typeface), file));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Text: reading the font folder {folder} failed: {e.Message}");
        }
        return _folderIndex;
    }

    private static FontFace? FromFile(string path, bool syntheticBold)
    {
        var typeface = SKTypeface.FromFile(path);
        if (typeface is null)
        {
            Debug.LogError($"Text: the font file {path} cannot be read.");
            return null;
        }
        return Wrap(typeface, path, syntheticBold);
    }

    /// <summary>
    /// Takes over the typeface: the returned face holds it, or it is disposed here when its data
    /// cannot be read.
    /// </summary>
    private static FontFace? Wrap(SKTypeface typeface, string source, bool syntheticBold)
    {
        var face = FontFace.Create(typeface, source, syntheticBold, out var error);
        if (face is null)
        {
            Debug.LogError($"Text: {error}.");
            typeface.Dispose();
        }
        return face;
    }

    private static bool HasGlyph(SKTypeface typeface, int codepoint)
    {
        using var font = new SKFont(typeface);
        return font.GetGlyph(codepoint) != 0;
    }

    /// <summary>
    /// The cut is at weight 600: a 500 face counts as regular, a 600 or 700 face as bold.
    /// </summary>
    private static bool IsBold(SKTypeface typeface) => typeface.FontWeight >= (int)SKFontStyleWeight.SemiBold;

    private static string Where() => (_fontFolder, _useSystemFonts) switch
    {
        (null, _) => "system fonts",
        (var folder, true) => $"folder {folder} and system fonts",
        (var folder, false) => $"folder {folder}",
    };
}
