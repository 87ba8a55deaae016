namespace Engine.UI;

/// <summary>
/// Rich text parsed into characters with styles, and lines laid out by width. Parsing runs when the
/// text changes; layout runs when font, size, width, spacing or the line limit change; otherwise both are
/// reused. Layout coordinates: x from the line's start, lines counted down from the top.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>Drawn after a line that was cut short.</summary>
    public const char Ellipsis = '\u2026';

    public struct Line
    {
        public int Start, End;
        public float Width;
        /// <summary>The line was cut: an ellipsis follows its characters, at <see cref="EllipsisX"/>.</summary>
        public bool Cut;
        public float EllipsisX;
    }

    // Parsed characters and their styles.
    public char[] Chars = new char[16];
    public int Count;
    public short[] ColorIndex = new short[16];
    public short[] LinkIndex = new short[16];
    public bool[] Bold = new bool[16];
    public readonly List<Color> Colors = new();
    public readonly List<string> LinkIds = new();

    // Laid out.
    public float[] X = new float[16];
    public float[] Advance = new float[16];
    public int[] LineOf = new int[16];
    public Line[] Lines = new Line[4];
    public int LineCount;
    /// <summary>The line limit stopped the layout before the end of the text.</summary>
    public bool Truncated;
    /// <summary>A word longer than the width was broken between its characters.</summary>
    public bool BrokeWord;
    /// <summary>How many times lines were laid out: a text that does not change is laid out once.</summary>
    public int Passes;

    private string? _parsedText;
    private bool _parsedRich;
    private int _contentVersion;
    private (int content, Font? font, float size, float width, float spacing, int maxLines) _laidOut = (-1, null, 0, 0, 0, 0);
    private (int content, Font? font, float size) _preferredKey = (-1, null, 0);
    private float _preferredWidth;

    /// <summary>Changes with every new text parsed.</summary>
    public int ContentVersion => _contentVersion;

    public void SetText(string text, bool rich)
    {
        if (ReferenceEquals(text, _parsedText) && rich == _parsedRich) return;
        if (text == _parsedText && rich == _parsedRich) { _parsedText = text; return; }
        _parsedText = text;
        _parsedRich = rich;
        _contentVersion++;
        Parse(text, rich);
    }

    /// <summary>
    /// Lays out for a width (infinity: no wrapping), stopping after <paramref name="maxLines"/> lines;
    /// returns at once when nothing changed.
    /// </summary>
    public void Layout(Font font, float size, float maxWidth, float lineSpacing, int maxLines = int.MaxValue)
    {
        var key = (_contentVersion, font, size, maxWidth, lineSpacing, maxLines);
        if (_laidOut == key) return;
        _laidOut = key;
        Passes++;
        Grow(ref X, Count);
        Grow(ref Advance, Count);
        Grow(ref LineOf, Count);
        LineCount = 0;
        Truncated = false;
        BrokeWord = false;
        float boldExtra = BoldExtra(size);
        float x = 0f;
        int lineStart = 0, lastSpace = -1;
        for (int i = 0; i < Count; i++)
        {
            char c = Chars[i];
            if (c == '\n')
            {
                X[i] = x;
                Advance[i] = 0f;
                EndLine(lineStart, i + 1);
                lineStart = i + 1;
                x = 0f;
                lastSpace = -1;
                if (LineCount == maxLines) { Truncated = lineStart < Count; return; }
                continue;
            }
            float adv = font.Advance(c, size) + (Bold[i] ? boldExtra : 0f);
            Advance[i] = adv;
            if (c == ' ')
            {
                X[i] = x;
                x += adv;
                lastSpace = i;
                continue;
            }
            if (x + adv > maxWidth + 1e-3f && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    // Break after the last space; the word begun since moves down.
                    EndLine(lineStart, lastSpace + 1);
                    lineStart = lastSpace + 1;
                    float shift = lineStart < i ? X[lineStart] : x;
                    for (int k = lineStart; k < i; k++) X[k] -= shift;
                    x -= shift;
                }
                else
                {
                    // A word longer than the line breaks between characters.
                    EndLine(lineStart, i);
                    lineStart = i;
                    x = 0f;
                    BrokeWord = true;
                }
                lastSpace = -1;
                if (LineCount == maxLines) { Truncated = true; return; }
            }
            X[i] = x;
            x += adv;
        }
        EndLine(lineStart, Count);
    }

    /// <summary>The widest line without wrapping; the layout in use is left as it is.</summary>
    public float PreferredWidth(Font font, float size)
    {
        var key = (_contentVersion, font, size);
        if (_preferredKey == key) return _preferredWidth;
        float boldExtra = BoldExtra(size);
        float widest = 0f, x = 0f, end = 0f;
        for (int i = 0; i < Count; i++)
        {
            char c = Chars[i];
            if (c == '\n')
            {
                widest = MathF.Max(widest, end);
                x = end = 0f;
                continue;
            }
            x += font.Advance(c, size) + (Bold[i] ? boldExtra : 0f);
            // Trailing spaces do not count, as in a laid-out line.
            if (c != ' ') end = x;
        }
        _preferredKey = key;
        _preferredWidth = MathF.Max(widest, end);
        return _preferredWidth;
    }

    /// <summary>
    /// Cuts a laid-out line so that it and an ellipsis after it fit the width, dropping words from its end
    /// (characters, when it is one word). Stays in force until the next layout.
    /// </summary>
    public void CutLine(int line, Font font, float size, float maxWidth)
    {
        ref var l = ref Lines[line];
        float room = maxWidth - font.Advance(Ellipsis, size);
        int end = l.End;
        while (end > l.Start && X[end - 1] + Advance[end - 1] > room + 1e-3f) end--;
        // Back to the last whole word when the cut fell inside one; a line of one word keeps what fits of it.
        if (end < l.End && end > l.Start && Chars[end] is not (' ' or '\n'))
        {
            int space = end - 1;
            while (space > l.Start && Chars[space] != ' ') space--;
            if (Chars[space] == ' ') end = space;
        }
        while (end > l.Start && Chars[end - 1] is ' ' or '\n') end--;
        l.End = end;
        l.Cut = true;
        l.EllipsisX = end > l.Start ? X[end - 1] + Advance[end - 1] : 0f;
        l.Width = l.EllipsisX + font.Advance(Ellipsis, size);
    }

    public static float BoldExtra(float size) => MathF.Max(1f, size / 24f);

    private void EndLine(int start, int end)
    {
        if (LineCount == Lines.Length) Array.Resize(ref Lines, Lines.Length * 2);
        float width = 0f;
        for (int k = end - 1; k >= start; k--)
        {
            if (Chars[k] is ' ' or '\n') continue;
            width = X[k] + Advance[k];
            break;
        }
        for (int k = start; k < end; k++) LineOf[k] = LineCount;
        Lines[LineCount++] = new Line { Start = start, End = end, Width = width };
    }

    private void Parse(string text, bool rich)
    {
        Count = 0;
        Colors.Clear();
        LinkIds.Clear();
        int colorDepth = 0, boldDepth = 0;
        Span<short> colorStack = stackalloc short[16];
        short link = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (rich && c == '<' && TryTag(text, i, out int end, out var tag, out var value))
            {
                switch (tag)
                {
                    case "link":
                        LinkIds.Add(value);
                        link = (short)(LinkIds.Count - 1);
                        break;
                    case "/link": link = -1; break;
                    case "b": boldDepth++; break;
                    case "/b": boldDepth = Math.Max(0, boldDepth - 1); break;
                    case "color":
                        Colors.Add(Color.FromHex(value));
                        if (colorDepth < colorStack.Length) colorStack[colorDepth] = (short)(Colors.Count - 1);
                        colorDepth++;
                        break;
                    case "/color": colorDepth = Math.Max(0, colorDepth - 1); break;
                }
                i = end;
                continue;
            }
            if (c == '\r') continue;
            Add(c, colorDepth == 0 ? (short)-1 : colorStack[Math.Min(colorDepth, colorStack.Length) - 1], link, boldDepth > 0);
        }
    }

    private void Add(char c, short color, short link, bool bold)
    {
        if (Count == Chars.Length)
        {
            int n = Count * 2;
            Array.Resize(ref Chars, n);
            Array.Resize(ref ColorIndex, n);
            Array.Resize(ref LinkIndex, n);
            Array.Resize(ref Bold, n);
        }
        Chars[Count] = c;
        ColorIndex[Count] = color;
        LinkIndex[Count] = link;
        Bold[Count] = bold;
        Count++;
    }

    /// <summary>Recognises &lt;link="id"&gt;, &lt;b&gt;, &lt;color=#hex&gt; and their closings; anything else stays text.</summary>
    private static bool TryTag(string s, int at, out int end, out string tag, out string value)
    {
        end = s.IndexOf('>', at + 1);
        tag = value = "";
        if (end < 0) return false;
        var body = s.AsSpan(at + 1, end - at - 1).Trim();
        if (body.Equals("/link", StringComparison.OrdinalIgnoreCase)) { tag = "/link"; return true; }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag = "b"; return true; }
        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase)) { tag = "/b"; return true; }
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { tag = "/color"; return true; }
        int eq = body.IndexOf('=');
        if (eq < 0) return false;
        var name = body[..eq].Trim();
        var v = body[(eq + 1)..].Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        if (name.Equals("link", StringComparison.OrdinalIgnoreCase)) { tag = "link"; value = v.ToString(); return true; }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase) && v.Length is 7 or 9 && v[0] == '#' && IsHex(v[1..]))
        {
            tag = "color";
            value = v.ToString();
            return true;
        }
        return false;
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    private static void Grow<T>(ref T[] array, int count)
    {
        if (array.Length < count) Array.Resize(ref array, Math.Max(count, array.Length * 2));
    }
}
