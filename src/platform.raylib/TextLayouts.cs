namespace PictureCards.Platform.Raylib;

/// <summary>A string laid out for one font, size and width: its code points and where each line starts.</summary>
internal sealed class TextLayout
{
    public required int[] Codepoints { get; init; }
    public required int[] LineStart { get; init; }
    public required int[] LineLength { get; init; }
    public required float[] LineWidth { get; init; }
    public int LineCount => LineStart.Length;
}

/// <summary>
/// Measures and word-wraps strings once and keeps the result, so drawing the same text again costs a
/// dictionary look-up and no allocation. The cache is dropped whole when it grows large (a text that
/// changes every frame would otherwise fill it).
/// </summary>
internal sealed class TextLayouts
{
    public const int MaxEntries = 2048;

    private readonly record struct Key(string Text, float Size, float Width, bool Wrap, int Font);

    private readonly Dictionary<Key, TextLayout> _cache = new();
    private readonly Func<int, int, float, float> _advance;

    /// <param name="advance">Advance of a code point in canvas units for (font, code point, size), spacing included.</param>
    public TextLayouts(Func<int, int, float, float> advance) => _advance = advance;

    public int Count => _cache.Count;

    public TextLayout Get(string text, float size, float width, bool wrap, int font)
    {
        var key = new Key(text, size, wrap ? width : 0, wrap, font);
        if (_cache.TryGetValue(key, out var layout)) return layout;
        if (_cache.Count >= MaxEntries) _cache.Clear();
        layout = Build(text, size, wrap ? width : float.PositiveInfinity, font);
        _cache[key] = layout;
        return layout;
    }

    private TextLayout Build(string text, float size, float maxWidth, int font)
    {
        var cps = new List<int>(text.Length);
        foreach (var r in text.EnumerateRunes())
        {
            // Tabs and other controls draw as spaces; a broken surrogate is already U+FFFD here.
            var v = r.Value;
            if (v == '\r') continue;
            cps.Add(v == '\n' ? '\n' : v < 32 ? ' ' : v);
        }

        var starts = new List<int>();
        var lengths = new List<int>();
        var widths = new List<float>();
        var i = 0;
        while (true)
        {
            // One paragraph (up to a line break) per pass, wrapped greedily at spaces.
            var end = cps.IndexOf('\n', i);
            if (end < 0) end = cps.Count;
            WrapParagraph(cps, i, end, size, maxWidth, font, starts, lengths, widths);
            if (end >= cps.Count) break;
            i = end + 1;
        }

        return new TextLayout
        {
            Codepoints = cps.ToArray(), LineStart = starts.ToArray(), LineLength = lengths.ToArray(), LineWidth = widths.ToArray(),
        };
    }

    private void WrapParagraph(List<int> cps, int from, int to, float size, float maxWidth, int font,
        List<int> starts, List<int> lengths, List<float> widths)
    {
        var lineStart = from;
        var lineWidth = 0f;
        var lastBreak = -1;        // index of the last space on this line
        var widthAtBreak = 0f;     // line width up to that space
        for (var k = from; k < to; k++)
        {
            var cp = cps[k];
            var adv = _advance(font, cp, size);
            if (cp == ' ')
            {
                lastBreak = k;
                widthAtBreak = lineWidth;
            }
            if (lineWidth + adv > maxWidth && k > lineStart && cp != ' ')
            {
                if (lastBreak >= lineStart)
                {
                    // Break at the last space; the space itself is dropped.
                    Emit(lineStart, lastBreak, widthAtBreak);
                    lineStart = lastBreak + 1;
                    lineWidth = Measure(cps, lineStart, k, size, font);
                }
                else
                {
                    // A word longer than the line: break it where it stands.
                    Emit(lineStart, k, lineWidth);
                    lineStart = k;
                    lineWidth = 0;
                }
                lastBreak = -1;
            }
            lineWidth += adv;
        }
        Emit(lineStart, to, lineWidth);

        void Emit(int s, int e, float w)
        {
            // Trailing spaces take no room when aligning.
            while (e > s && cps[e - 1] == ' ') { e--; w -= _advance(font, ' ', size); }
            starts.Add(s);
            lengths.Add(e - s);
            widths.Add(Math.Max(0, w));
        }
    }

    private float Measure(List<int> cps, int from, int to, float size, int font)
    {
        var w = 0f;
        for (var k = from; k < to; k++) w += _advance(font, cps[k], size);
        return w;
    }
}
