using System.Globalization;
using System.Text.Json;

namespace Marrowick.Engine;

/// <summary>
/// Splits Japanese into phrases (文節), the places where a reader accepts a line break. A boosted model of
/// decision stumps over the characters around each gap (the BudouX Japanese weights, see PhraseModel/NOTICE.md)
/// says whether a phrase starts there; a few rules over character classes then keep numbers with their unit,
/// katakana and Latin words, and short names in brackets whole.
/// </summary>
public sealed class PhraseSegmenter
{
    /// <summary>What lies between two characters, from the firmest bond to a reader's break.</summary>
    public enum Gap : byte
    {
        /// <summary>Inside a word ("ビスケット", "900コイン", "ふかふか"): broken only when the word alone is wider than the line.</summary>
        Word,

        /// <summary>Inside a phrase: broken only when the phrase alone is wider than the line.</summary>
        Character,

        /// <summary>Between phrases: where lines break.</summary>
        Phrase,
    }

    private const string ModelResource = "Marrowick.Engine.PhraseModel.budoux-ja.json";

    // A bracketed name up to this many characters stays on one line; a longer quote breaks at its own phrases.
    private const int ShortQuote = 12;

    private static readonly Lazy<PhraseSegmenter> JapaneseModel = new(() => FromResource(ModelResource));

    // Feature tables by the gap's window: unigrams at -3..+2 (the gap lies before position 0), bigrams at -2, -1, 0,
    // trigrams at -3, -2, -1, 0 (each by its first character).
    private readonly Table[] _unigrams;
    private readonly Table[] _bigrams;
    private readonly Table[] _trigrams;
    private readonly long _total;

    private PhraseSegmenter(Dictionary<string, Dictionary<string, int>> model)
    {
        Table Of(string name) => new(model.TryGetValue(name, out var t) ? t : new Dictionary<string, int>());
        _unigrams = [Of("UW1"), Of("UW2"), Of("UW3"), Of("UW4"), Of("UW5"), Of("UW6")];
        _bigrams = [Of("BW1"), Of("BW2"), Of("BW3")];
        _trigrams = [Of("TW1"), Of("TW2"), Of("TW3"), Of("TW4")];
        foreach (var table in model.Values)
        {
            foreach (var weight in table.Values)
            {
                _total += weight;
            }
        }
    }

    /// <summary>The segmenter with the bundled Japanese model (loaded once, on first use).</summary>
    public static PhraseSegmenter Japanese => JapaneseModel.Value;

    /// <summary>A segmenter over model JSON of the same shape (feature name → character n-gram → weight).</summary>
    public static PhraseSegmenter FromJson(ReadOnlySpan<byte> json) =>
        new(JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, int>>>(json)
            ?? throw new InvalidDataException("the phrase model is empty"));

    private static PhraseSegmenter FromResource(string name)
    {
        using var stream = typeof(PhraseSegmenter).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"the engine assembly embeds no phrase model {name}");
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return FromJson(bytes.ToArray());
    }

    /// <summary>The phrases of <paramref name="text"/>, in order; joined they give the text back.</summary>
    public List<string> Split(string text)
    {
        var gaps = Gaps(text);
        var phrases = new List<string>();
        int from = 0;
        for (int i = 1; i <= text.Length; i++)
        {
            if (i == text.Length || gaps[i] == Gap.Phrase)
            {
                phrases.Add(text[from..i]);
                from = i;
            }
        }

        return phrases;
    }

    /// <summary>
    /// For each UTF-16 index of <paramref name="text"/>, what kind of gap lies before it (index 0 and the second half
    /// of a surrogate pair: <see cref="Gap.Word"/>). Spaces are phrases of their own.
    /// </summary>
    public Gap[] Gaps(string text)
    {
        var gaps = new Gap[text.Length + 1];
        if (text.Length == 0)
        {
            return gaps;
        }

        // Code points and where each begins in the text.
        var at = new int[text.Length + 1];
        var cps = new int[text.Length];
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            at[n] = i;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cps[n++] = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else
            {
                cps[n++] = text[i];
            }
        }

        at[n] = text.Length;
        var gap = new Gap[n + 1];
        for (int k = 1; k < n; k++)
        {
            gap[k] = Score(text, at, n, k) > 0 ? Gap.Phrase : Gap.Character;
        }

        ApplyClassRules(cps, n, gap);
        for (int k = 1; k < n; k++)
        {
            gaps[at[k]] = gap[k];
        }

        KeepOwnWordsWhole(text, gaps);
        return gaps;
    }

    /// <summary>
    /// Words of our own texts the model cuts in two ("とんが|りぼうし", "払い|戻し"). Keeping one whole only removes
    /// breaks, so a match inside a longer word costs nothing but a longer phrase.
    /// </summary>
    private static readonly string[] OwnWords =
    [
        "あたたま", "とんがり", "払い戻", "ながめ", "きのこ", "はちみつ", "はちうえ", "まあるい", "てんがい", "はずむ",
        "におい", "ひと粒", "切り替え", "持たせ", "まるい", "ふたつき",
    ];

    private static void KeepOwnWordsWhole(string text, Gap[] gaps)
    {
        foreach (var word in OwnWords)
        {
            for (int i = text.IndexOf(word, StringComparison.Ordinal); i >= 0; i = text.IndexOf(word, i + 1, StringComparison.Ordinal))
            {
                for (int k = i + 1; k < i + word.Length; k++)
                {
                    gaps[k] = Gap.Word;
                }
            }
        }
    }

    /// <summary>Boosting over ±1 stumps: each present feature adds its weight, each absent one takes it away.</summary>
    private long Score(string text, int[] at, int n, int k)
    {
        long present = 0;
        for (int u = 0; u < 6; u++)
        {
            present += Weight(_unigrams[u], text, at, n, k - 3 + u, 1);
        }

        for (int b = 0; b < 3; b++)
        {
            present += Weight(_bigrams[b], text, at, n, k - 2 + b, 2);
        }

        for (int t = 0; t < 4; t++)
        {
            present += Weight(_trigrams[t], text, at, n, k - 3 + t, 3);
        }

        return 2 * present - _total;
    }

    private static int Weight(Table table, string text, int[] at, int n, int from, int length)
    {
        if (from < 0 || from + length > n)
        {
            return 0;
        }

        var gram = text.AsSpan(at[from], at[from + length] - at[from]);
        return table.Lookup.TryGetValue(gram, out int w) ? w : 0;
    }

    private static void ApplyClassRules(int[] cps, int n, Gap[] gap)
    {
        for (int k = 1; k < n; k++)
        {
            int before = cps[k - 1], after = cps[k];
            if (IsSpace(before) || IsSpace(after))
            {
                gap[k] = Gap.Phrase;
            }
            else if (TextLayout.CannotStartLine(after) || TextLayout.CannotEndLine(before))
            {
                gap[k] = Gap.Character;
            }
            else if (IsStop(before))
            {
                gap[k] = Gap.Phrase;
            }
            else if (SameWord(before, after) || (IsDigit(before) && !IsOpening(after)) || (IsDigit(after) && IsNumberPrefix(before)))
            {
                gap[k] = Gap.Word;
            }
        }

        KeepRepeatsWhole(cps, n, gap);
        MergeLoneCharacters(cps, n, gap);
        KeepUnitsWhole(cps, n, gap);
        KeepShortQuotesWhole(cps, n, gap);
    }

    /// <summary>"ふかふか", "きらきら", "にこにこ": a repeated pair of kana is one word.</summary>
    private static void KeepRepeatsWhole(int[] cps, int n, Gap[] gap)
    {
        for (int k = 0; k + 4 <= n; k++)
        {
            if (cps[k] == cps[k + 2] && cps[k + 1] == cps[k + 3] && cps[k] != cps[k + 1]
                && IsKana(cps[k]) && IsKana(cps[k + 1]))
            {
                gap[k + 1] = gap[k + 2] = gap[k + 3] = Gap.Word;
            }
        }
    }

    /// <summary>
    /// The model now and then cuts one kana or kanji off a word ("は|い", "きの|こ", "も|どる", "夜|空"): a phrase
    /// of one character (not counting punctuation that clings to it) joins the next phrase, or the previous one when
    /// it ends a sentence or the text.
    /// </summary>
    private static void MergeLoneCharacters(int[] cps, int n, Gap[] gap)
    {
        int start = 0;
        while (start < n)
        {
            int end = start + 1;
            while (end < n && gap[end] != Gap.Phrase)
            {
                end++;
            }

            int core = end;
            while (core > start + 1 && TextLayout.CannotStartLine(cps[core - 1]))
            {
                core--;
            }

            if (core == start + 1 && Script(cps[start]) is CharScript.Hiragana or CharScript.Katakana or CharScript.Kanji)
            {
                bool lastOrStop = end == n || IsSpace(cps[end]) || core < end;
                if (!lastOrStop && !IsOpening(cps[end]))
                {
                    gap[end] = Gap.Character;
                    continue;
                }

                if (start > 0 && !IsSpace(cps[start - 1]) && !IsStop(cps[start - 1]) && !IsOpening(cps[start - 1]))
                {
                    gap[start] = Gap.Character;
                }
            }

            start = end;
        }
    }

    private static bool IsKana(int cp) => Script(cp) is CharScript.Hiragana or CharScript.Katakana;

    /// <summary>"3時間", "39枚", "900コイン": the unit after a number (one run of kanji or katakana) goes with it.</summary>
    private static void KeepUnitsWhole(int[] cps, int n, Gap[] gap)
    {
        for (int k = 1; k < n; k++)
        {
            if (!IsDigit(cps[k - 1]) || IsDigit(cps[k]))
            {
                continue;
            }

            var script = Script(cps[k]);
            if (script is not (CharScript.Kanji or CharScript.Katakana))
            {
                continue;
            }

            for (int j = k + 1; j < n && Script(cps[j]) == script; j++)
            {
                gap[j] = Gap.Word;
            }
        }
    }

    /// <summary>A name in 「」 or 『』 (short, no sentence stop inside) is one phrase with its brackets.</summary>
    private static void KeepShortQuotesWhole(int[] cps, int n, Gap[] gap)
    {
        for (int open = 0; open < n; open++)
        {
            int close = cps[open] switch { '「' => '」', '『' => '』', _ => -1 };
            if (close < 0)
            {
                continue;
            }

            int end = -1;
            for (int j = open + 1; j < n && j - open - 1 <= ShortQuote; j++)
            {
                if (cps[j] == close)
                {
                    end = j;
                    break;
                }

                if (IsStop(cps[j]) || IsSpace(cps[j]) || cps[j] == cps[open])
                {
                    break;
                }
            }

            for (int j = open + 1; j <= end; j++)
            {
                gap[j] = (Gap)Math.Min((int)gap[j], (int)Gap.Character);
            }
        }
    }

    private enum CharScript
    {
        Other,
        Hiragana,
        Katakana,
        Kanji,
        Latin,
        Digit,
    }

    private static CharScript Script(int cp)
    {
        if (IsDigit(cp))
        {
            return CharScript.Digit;
        }

        if (cp is >= 0x3041 and <= 0x309F)
        {
            return CharScript.Hiragana;
        }

        // Katakana with the long-vowel mark and the half-width forms.
        if (cp is (>= 0x30A1 and <= 0x30FA) or 0x30FC or (>= 0x31F0 and <= 0x31FF) or (>= 0xFF66 and <= 0xFF9F))
        {
            return CharScript.Katakana;
        }

        if (cp is (>= 0x4E00 and <= 0x9FFF) or (>= 0x3400 and <= 0x4DBF) or (>= 0xF900 and <= 0xFAFF) or (>= 0x20000 and <= 0x3FFFF) or 0x3005)
        {
            return CharScript.Kanji;
        }

        if (cp < 0x2E80 && cp > ' ' && char.IsLetter((char)cp))
        {
            return CharScript.Latin;
        }

        return cp is >= 0xFF21 and <= 0xFF5A && char.IsLetter((char)cp) ? CharScript.Latin : CharScript.Other;
    }

    /// <summary>Katakana words and Latin words are one phrase (a break inside "ビスケット" is never wanted).</summary>
    private static bool SameWord(int before, int after)
    {
        var a = Script(before);
        var b = Script(after);
        return (a == b && a is CharScript.Katakana or CharScript.Latin)
            || (a is CharScript.Latin or CharScript.Digit && b is CharScript.Latin or CharScript.Digit)
            || (IsDigit(before) && after is ',' or '.' or '，' or '．' or ':' or '：' or '%' or '％')
            || (IsDigit(after) && before is ',' or '.' or '，' or '．' or ':' or '：');
    }

    private static bool IsDigit(int cp) => cp is (>= '0' and <= '9') or (>= 0xFF10 and <= 0xFF19);

    private static bool IsNumberPrefix(int cp) => cp is '第' or '約' or '全' or '計' or '×' or '＋' or '+' or '-' or '−' or '¥' or '￥' or '#' or '＃' or 'x' or 'X' or '✕';

    private static bool IsStop(int cp) => cp is '、' or '。' or '！' or '？' or '!' or '?' or '，' or '．';

    private static bool IsOpening(int cp) => TextLayout.CannotEndLine(cp);

    // No-break spaces hold their neighbours together.
    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000
        || (cp is not (0xA0 or 0x202F or 0x2007) && cp <= 0xFFFF && CharUnicodeInfo.GetUnicodeCategory((char)cp) == UnicodeCategory.SpaceSeparator);

    /// <summary>One feature's table, looked up by a slice of the text without making a string.</summary>
    private sealed class Table(Dictionary<string, int> weights)
    {
        public Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> Lookup { get; } =
            new Dictionary<string, int>(weights, StringComparer.Ordinal).GetAlternateLookup<ReadOnlySpan<char>>();
    }
}
