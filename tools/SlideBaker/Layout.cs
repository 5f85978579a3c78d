namespace Vantor.Tools.SlideBaker;

/// <summary>The look shared by every slide: chrome band, title, bullet lists, tiles and tables.</summary>
public sealed class Layout
{
    public const string BgApp = "#101820";
    public const string BgChrome = "#1B2733";
    public const string BgSurface = "#F4F6F8";
    public const string BgCard = "#FFFFFF";
    public const string Ink = "#1D2733";
    public const string InkMuted = "#5B6B7B";
    public const string InkInverse = "#FFFFFF";
    public const string Line = "#D5DCE3";
    public const string LearnColour = "#6CC4A2";
    public const string RapidColour = "#C8413B";

    public const float ContentLeft = 96;
    public const float ContentRight = 1184;
    public const float ContentBottom = 744;

    public Layout(Svg svg, string presentationTitle, bool rapid)
    {
        S = svg;
        PresentationTitle = presentationTitle;
        Rapid = rapid;
    }

    public Svg S { get; }
    public string PresentationTitle { get; }
    public bool Rapid { get; }

    /// <summary>The kind's accent, for fills.</summary>
    public string Accent => Rapid ? RapidColour : LearnColour;

    /// <summary>Text on an accent fill with enough contrast: white on red, ink on the light green.</summary>
    public string OnAccent => Rapid ? InkInverse : Ink;

    /// <summary>A pale tint of the accent for row backgrounds.</summary>
    public string AccentTint => Rapid ? "#F6E1E0" : "#E2F3EC";

    /// <summary>The accent dark enough to carry text on the light surface.</summary>
    public string AccentInk => Rapid ? "#A8322D" : "#23775A";

    public void Chrome()
    {
        S.Rect(0, 0, Svg.Width, Svg.Height, BgSurface);
        S.Rect(0, 0, Svg.Width, 80, BgChrome);
        S.Rect(0, 80, Svg.Width, 6, Accent);
        var label = Rapid ? "RAPID REFRESH" : "LEARN";
        var pillW = Svg.Measure(label, 16, true) + 32;
        S.Rect(Svg.Width - Svg.Margin - pillW, 24, pillW, 32, Accent, 16);
        S.Text(Svg.Width - Svg.Margin - pillW / 2, 46, label, 16, OnAccent, bold: true, anchor: "middle");
        S.Text(Svg.Margin, 50, PresentationTitle, 24, InkInverse, bold: true, right: Svg.Width - Svg.Margin - pillW - 24);
    }

    /// <summary>The slide's title with the accent rule below it; returns the baseline the content may start at.</summary>
    public float Title(string title, float size = 44)
    {
        while (Svg.Measure(title, size, true) > ContentRight - ContentLeft && size > 32) size -= 2;
        S.Text(ContentLeft, 182, title, size, Ink, bold: true, left: ContentLeft, right: ContentRight);
        S.Rect(ContentLeft, 206, 88, 6, Accent, 3);
        return 290;
    }

    /// <summary>
    /// A bullet list from <paramref name="top"/> (first baseline) down to the content bottom. Long lines wrap with
    /// a hanging indent; the type shrinks a little only when the list would not otherwise fit.
    /// </summary>
    public void Bullets(IReadOnlyList<string> lines, float top, float left = ContentLeft, float right = ContentRight, float size = 32,
                        string marker = "dot")
    {
        var textLeft = left + 44;
        for (; size >= 24; size -= 2)
        {
            var wrapped = lines.Select(l => Svg.Wrap(l, size, false, right - textLeft)).ToList();
            var lineGap = size * 1.3f;
            var itemGap = size * 2.3f;
            var height = wrapped.Sum(w => (w.Count - 1) * lineGap) + (wrapped.Count - 1) * itemGap;
            if (top + height > ContentBottom && size > 24) continue;
            var y = top;
            foreach (var item in wrapped)
            {
                var cy = y - size * 0.36f;
                if (marker == "check") Check(left + 14, cy, size * 0.5f);
                else S.Circle(left + 14, cy, size * 0.2f, Accent);
                foreach (var line in item)
                {
                    S.Text(textLeft, y, line, size, Ink, left: left, right: right);
                    y += lineGap;
                }
                y += itemGap - lineGap;
            }
            return;
        }
    }

    /// <summary>A tick in a disc, for checklists.</summary>
    public void Check(float cx, float cy, float r)
    {
        S.Circle(cx, cy, r, Accent);
        S.Path($"M {Svg.F(cx - r * 0.45f)} {Svg.F(cy + r * 0.02f)} L {Svg.F(cx - r * 0.1f)} {Svg.F(cy + r * 0.36f)} L {Svg.F(cx + r * 0.5f)} {Svg.F(cy - r * 0.36f)}",
            "none", OnAccent, r * 0.22f);
    }

    /// <summary>The first slide of a presentation: the title large, its lines beneath as a short overview.</summary>
    public void Opening(SlideText slide)
    {
        var label = Rapid ? "RAPID REFRESH" : "DIDACTIC MODULE";
        S.Text(ContentLeft, 210, label, 20, AccentInk, bold: true, left: ContentLeft, right: ContentRight);
        var size = 60f;
        while (Svg.Measure(slide.Title, size, true) > ContentRight - ContentLeft && size > 40) size -= 2;
        S.Text(ContentLeft, 290, slide.Title, size, Ink, bold: true, left: ContentLeft, right: ContentRight);
        S.Rect(ContentLeft, 322, 120, 8, Accent, 4);
        var y = 420f;
        foreach (var line in slide.Lines)
        {
            foreach (var part in Svg.Wrap(line, 30, false, ContentRight - ContentLeft - 40))
            {
                S.Text(ContentLeft + 40, y, part, 30, InkMuted, left: ContentLeft, right: ContentRight);
                y += 40;
            }
            S.Rect(ContentLeft, y - 40 - 22, 4, 28, Accent, 2);
            y += 28;
        }
    }

    /// <summary>A letter tile: a square of the accent with a large letter (MARCH, AVPU) or a score.</summary>
    public void Tile(float x, float y, float size, string text, bool filled = true, float fontSize = 0)
    {
        if (fontSize <= 0) fontSize = size * 0.55f;
        if (filled) S.Rect(x, y, size, size, Accent, 10);
        else S.Rect(x + 1.5f, y + 1.5f, size - 3, size - 3, BgCard, 10, Line, 3);
        S.Text(x + size / 2, y + size / 2 + fontSize * 0.36f, text, fontSize, filled ? OnAccent : InkMuted, bold: true, anchor: "middle",
            left: x, right: x + size);
    }

    /// <summary>Rows of a table: a key column (a tile or a label) and its text, on alternate tinted bands.</summary>
    public void KeyRows(IReadOnlyList<(string Key, string Text)> rows, float top, float rowHeight, float keyWidth, bool tiles,
                        float textSize = 30, float keySize = 30)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var y = top + i * rowHeight;
            S.Rect(ContentLeft, y, ContentRight - ContentLeft, rowHeight - 8, i % 2 == 0 ? BgCard : AccentTint, 10);
            var mid = y + (rowHeight - 8) / 2;
            if (tiles)
            {
                var t = rowHeight - 24;
                Tile(ContentLeft + 12, y + 8, t, rows[i].Key, fontSize: keySize);
            }
            else
            {
                S.Text(ContentLeft + 24, mid + keySize * 0.36f, rows[i].Key, keySize, Ink, bold: true, left: ContentLeft, right: ContentLeft + keyWidth);
            }
            var textLeft = ContentLeft + keyWidth + 24;
            S.Text(textLeft, mid + textSize * 0.36f, rows[i].Text, textSize, Ink, left: textLeft, right: ContentRight - 16);
        }
    }
}
