/*
 * Draws the slides that have a diagram, taking each from its slide text to shapes and text on a 2D
 * page. TryDraw looks up the slide's path and calls one private method, which draws the title
 * first and then either hands key and text rows to Layout.KeyRows or places shapes itself through
 * the layout's Svg. Several methods cut the slide's lines apart at fixed separators or pick them
 * by index, so the wording and order of those lines are part of the contract. Shapes drawn later
 * cover earlier ones, so the order of the drawing calls matters. Only colours are shared between
 * the methods, and these stay constant.
 */
using static Vantor.Tools.SlideBaker.Svg;

namespace Vantor.Tools.SlideBaker;

/// <summary>
/// Slides that teach better as a picture. Each diagram carries the slide's own lines; where it splits a line
/// (a table row per score, a band per colour) the words stay those of the slide text.
/// </summary>
public static class Diagrams
{
    /// <summary>
    /// Severity uses the four as its band fills; the pressure and heart icons of the Cushing slide
    /// also draw with Severe, so changing it recolours both slides.
    /// </summary>
    private const string Severe = "#C8413B", Moderate = "#C37A24", Mild = "#D8B13A", Normal = "#2E9E5B";

    /// <summary>Broselow zones: colour, the text colour that reads on it, and whether it needs an outline.</summary>
    private static readonly Dictionary<string, (string Fill, string Ink)> Zones = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Grey"] = ("#A9AFB6", Layout.Ink),
        ["Pink"] = ("#F2A7C1", Layout.Ink),
        ["Red"] = ("#D23B33", "#FFFFFF"),
        ["Purple"] = ("#7D4FAE", "#FFFFFF"),
        ["Yellow"] = ("#F3CF3E", Layout.Ink),
        ["White"] = ("#FFFFFF", Layout.Ink),
        ["Blue"] = ("#2F6DCC", "#FFFFFF"),
        ["Orange"] = ("#EE8A2B", Layout.Ink),
        ["Green"] = ("#348F45", "#FFFFFF"),
    };

    /// <summary>
    /// Returns true once the slide has been drawn, title included. For a path without a case it
    /// returns false and has drawn nothing, so the slide can still be laid out another way.
    /// </summary>
    public static bool TryDraw(Layout l, SlideText s)
    {
        // The match is exact and case-sensitive, so renaming or renumbering a slide means changing
        // its case here. The methods behind the cases rely on the line format of just those
        // slides.
        switch (s.Path)
        {
            case "Presentations/primary_assessment/02": MarchStep(l, s, 0); return true;
            case "Presentations/primary_assessment/03": MarchStep(l, s, 1); return true;
            case "Presentations/primary_assessment/04": MarchStep(l, s, 2); return true;
            case "Presentations/primary_assessment/05": MarchStep(l, s, 3); return true;
            case "Presentations/primary_assessment/06": MarchStep(l, s, 4); return true;
            // The separator has to be the one typed in that slide's lines: a colon and a space
            // here, two spaces in the two cases below.
            case "Presentations/primary_assessment/07": LetterRows(l, s, ": "); return true;
            case "Presentations/rr_assessment/02": LetterRows(l, s, "  "); return true;
            case "Presentations/rr_assessment/04": LetterRows(l, s, "  "); return true;
            case "Presentations/primary_assessment/08":
            case "Presentations/establish_baseline/08":
                // Title is evaluated as an argument, so it draws before the list and its return
                // value, 290, becomes the first baseline.
                l.Bullets(s.Lines, l.Title(s.Title), marker: "check"); return true;
            case "Presentations/establish_baseline/02":
                // These rows are written out here and s.Lines is not read; a change to the slide's
                // values has to be repeated in this array.
                Table(l, s, new[]
                {
                    ("Heart rate", "100–180 /min awake, 90–160 asleep"),
                    ("Respiratory rate", "30–53 /min"),
                    ("Systolic pressure", "about 72–104 mmHg"),
                    ("SpO2", "at or above 95 %"),
                    ("Capillary refill", "2 s or less"),
                    ("Temperature", "36.5–37.5 °C"),
                }, 330);
                return true;
            case "Presentations/rr_assessment/03":
                // The smaller type makes room for the long systolic row: with a 300 key column the
                // text runs from x 420 to 1168, which is 748 units.
                Table(l, s, new[]
                {
                    ("Heart rate", "100–180 /min awake"),
                    ("Respiratory rate", "30–53 /min"),
                    ("Systolic", "about 72–104 mmHg; below 70 is hypotension"),
                    ("SpO2", "at or above 95 %"),
                    ("Capillary refill", "2 s or less"),
                    ("Temperature", "36.5–37.5 °C"),
                }, 300, textSize: 28);
                return true;
            case "Presentations/establish_baseline/03":
            case "Presentations/establish_baseline/04":
            case "Presentations/establish_baseline/05":
                GcsTable(l, s); return true;
            case "Presentations/establish_baseline/06": Severity(l, s); return true;
            case "Presentations/rr_assessment/05": GcsSummary(l, s); return true;
            case "Presentations/estimating_weight/02": TapeUse(l, s); return true;
            case "Presentations/estimating_weight/03":
            case "Presentations/estimating_weight/04":
            case "Presentations/rr_procedures/04":
                Bands(l, s); return true;
            case "Presentations/estimating_weight/06":
            case "Presentations/rr_procedures/05":
                Formulas(l, s); return true;
            case "Presentations/c_spine_immobilization/02": ShoulderPad(l, s); return true;
            case "Presentations/tbi_decompensation/04": Cushing(l, s); return true;
            default: return false;
        }
    }

    // ---- MARCH, AVPU --------------------------------------------------------------------------------------

    private static void MarchStep(Layout l, SlideText s, int current)
    {
        var top = l.Title(s.Title);
        var letters = "MARCH";
        const float size = 76, gap = 14, x = Layout.ContentLeft;
        var y0 = 250f;
        // Each tile starts 90 below the last (76 plus the gap of 14), so the five run from y 250
        // to 686. Only the tile at index current, counted from 0, is filled with the accent.
        for (var i = 0; i < 5; i++)
            l.Tile(x, y0 + i * (size + gap), size, letters[i].ToString(), filled: i == current, fontSize: 40);
        // The list moves right to x 220 (96 + 76 + 48) to clear the letter column.
        l.Bullets(s.Lines, top + 10, left: x + size + 48, size: 30);
    }

    /// <summary>
    /// Turns each line into a tile and its text, cut at the first separator. Each line must contain
    /// the separator: without it IndexOf gives -1 and the slice throws.
    /// </summary>
    private static void LetterRows(Layout l, SlideText s, string separator)
    {
        l.Title(s.Title);
        var rows = s.Lines.Select(line =>
        {
            // Only the first separator cuts, so a later one stays in the text: with ": ", "A: one:
            // two" gives the key "A" and the text "one: two".
            var at = line.IndexOf(separator, StringComparison.Ordinal);
            return (line[..at].Trim(), line[(at + separator.Length)..].Trim());
        }).ToList();
        // Both heights keep the table above the content bottom at 744: four rows of 110 from 250
        // end at 690, five of 92 at 710. A sixth row would run past it.
        var rowHeight = rows.Count > 4 ? 92f : 110f;
        // KeyRows makes a tile 24 smaller than the row, so at most 86 here. It then ends at x 194,
        // short of the text at 220.
        l.KeyRows(rows, 250, rowHeight, 100, tiles: true, textSize: 32, keySize: 40);
    }

    // ---- tables -------------------------------------------------------------------------------------------

    private static void Table(Layout l, SlideText s, (string, string)[] rows, float keyWidth, float textSize = 30)
    {
        l.Title(s.Title);
        // Six rows of 80 from 246 end at 726, which is all that fits above the content bottom at
        // 744.
        l.KeyRows(rows, 246, 80, keyWidth, tiles: false, textSize: textSize, keySize: 28);
    }

    /// <summary>
    /// Builds one tile row per score, with the score as key. A slide line may hold several scores,
    /// so the row count comes from the parts and not from the number of lines.
    /// </summary>
    private static void GcsTable(Layout l, SlideText s)
    {
        l.Title(s.Title);
        var rows = new List<(string, string)>();
        foreach (var line in s.Lines)
        {
            // This split has to come first, because the separator itself contains double spaces
            // and the next step looks for a double space to divide key from text.
            foreach (var part in line.Split("  ·  "))
            {
                // A part such as "4  text" gives -1 for no double space and 1 here, so the key is
                // "4" and the text starts at index 3. A part without two spaces makes the slice
                // throw.
                var at = part.IndexOf("  ", StringComparison.Ordinal);
                rows.Add((part[..at].Trim(), part[(at + 2)..].Trim()));
            }
        }
        // Fewer rows get more height: six of 80 end at y 726, five of 90 at 696 and four of 104 at
        // 662.
        var rowHeight = rows.Count >= 6 ? 80f : rows.Count == 5 ? 90f : 104f;
        l.KeyRows(rows, 246, rowHeight, 90, tiles: true, textSize: 30, keySize: 34);
    }

    /// <summary>
    /// Shows each line as a large row, with the words before the first ": " as its label. A line
    /// without that separator makes the slice throw.
    /// </summary>
    private static void Formulas(Layout l, SlideText s)
    {
        l.Title(s.Title);
        var rows = s.Lines.Select(line =>
        {
            var at = line.IndexOf(": ", StringComparison.Ordinal);
            return (line[..at], line[(at + 2)..]);
        }).ToList();
        // Rows of 130 from 270 leave room for three, the last band ending at 652; a fourth would
        // end at 782, below the content bottom.
        l.KeyRows(rows, 270, 130, 300, tiles: false, textSize: 38, keySize: 32);
    }

    // ---- pediatric GCS severity --------------------------------------------------------------------------

    private static void Severity(Layout l, SlideText s)
    {
        // The slide needs at least four lines: the first is the worked example, the fourth becomes
        // the bullet at the bottom, and the bands stand in for the two between.
        l.Title(s.Title);
        var sv = l.S;
        // "Score and report each part: E3 V4 M5 = 12"
        var first = s.Lines[0];
        // The words before the colon become the caption; the rest is cut at spaces into boxes and
        // signs.
        var colon = first.IndexOf(": ", StringComparison.Ordinal);
        sv.Text(Layout.ContentLeft, 282, first[..colon], 30, Layout.Ink);
        var x = Layout.ContentLeft;
        // The index counts signs as well as boxes: "E3 V4 M5 = 12" gives 0 to 4, which is what
        // lets the last token be recognised as the total.
        foreach (var (part, i) in first[(colon + 2)..].Split(' ').Select((p, i) => (p, i)))
        {
            // Signs get no box and take 56 units. In the example the boxes start at x 96, 224 and
            // 352, the equals sign is centred at 508 and the total's box starts at 536.
            if (part is "=" or "+")
            {
                sv.Text(x + 28, 362, part, 44, Layout.InkMuted, bold: true, anchor: "middle");
                x += 56;
                continue;
            }
            var w = part.Length > 2 ? 132f : 112f;
            // The last token is the total and gets the dark box, whatever its value, so nothing
            // may follow it on the line.
            var isTotal = i == first[(colon + 2)..].Split(' ').Length - 1;
            if (isTotal) sv.Rect(x, 306, w, 80, Layout.BgChrome, 10);
            else sv.Rect(x, 306, w, 80, l.Accent, 10);
            sv.Text(x + w / 2, 362, part, 42, isTotal ? Layout.InkInverse : l.OnAccent, bold: true, anchor: "middle");
            x += w + 16;
        }

        // The scale 3..15 with its four bands: "15 normal · 13–14 mild", "9–12 moderate · 3–8 severe".
        var bands = new (int From, int To, string Label, string Fill, string Ink)[]
        {
            (3, 8, "3–8 severe", Severe, "#FFFFFF"),
            (9, 12, "9–12 moderate", Moderate, Layout.Ink),
            (13, 14, "13–14 mild", Mild, Layout.Ink),
            (15, 15, "15 normal", Normal, "#FFFFFF"),
        };
        // Scores 3 to 15 make 13 equal cells, each about 83.7 wide.
        var cell = (Layout.ContentRight - Layout.ContentLeft) / 13f;
        const float barTop = 470, barHeight = 64;
        foreach (var b in bands)
        {
            // Subtracting 3 puts the lowest score at the left edge. The band 9–12 starts six cells
            // in, at about x 598, and is four cells wide because both ends count.
            var bx = Layout.ContentLeft + (b.From - 3) * cell;
            var bw = (b.To - b.From + 1) * cell;
            // The inset of 2 on each side leaves a gap of 4 between neighbouring bands.
            sv.Rect(bx + 2, barTop, bw - 4, barHeight, b.Fill, 8);
            for (var n = b.From; n <= b.To; n++)
                sv.Text(bx + (n - b.From + 0.5f) * cell, barTop + 43, n.ToString(System.Globalization.CultureInfo.InvariantCulture), 28, b.Ink,
                    bold: true, anchor: "middle");
            // The narrow last band takes its label on a second row, flush with the scale's end.
            if (b.From == 15)
                sv.Text(Layout.ContentRight, barTop + barHeight + 80, b.Label, 26, Layout.Ink, bold: true, anchor: "end");
            else
                sv.Text(bx + bw / 2, barTop + barHeight + 40, b.Label, 26, Layout.Ink, bold: true, anchor: "middle");
        }
        // The worked total on the scale.
        var mx = Layout.ContentLeft + (12 - 3 + 0.5f) * cell;
        // A triangle pointing down, its tip 6 above the bar in the middle of cell 12. The 12 in mx
        // and in the label below is fixed and not read from the first line, so a new worked
        // example needs both changed.
        sv.Path($"M {F(mx - 14)} {F(barTop - 26)} L {F(mx + 14)} {F(barTop - 26)} L {F(mx)} {F(barTop - 6)} Z", Layout.BgChrome);
        sv.Text(mx, barTop - 36, "12", 24, Layout.Ink, bold: true, anchor: "middle");

        l.Bullets(new[] { s.Lines[3] }, 690);
    }

    /// <summary>
    /// Draws one card per part of the first line, sharing the content width, and lists the
    /// remaining lines as bullets.
    /// </summary>
    private static void GcsSummary(Layout l, SlideText s)
    {
        l.Title(s.Title);
        var sv = l.S;
        var parts = s.Lines[0].Split("  ·  ");
        const float gap = 32;
        // The gaps are taken off before dividing: three parts give cards of about 341 with 32
        // between them.
        var w = (Layout.ContentRight - Layout.ContentLeft - gap * (parts.Length - 1)) / parts.Length;
        for (var i = 0; i < parts.Length; i++)
        {
            var x = Layout.ContentLeft + i * (w + gap);
            // Cutting at the last space lets a name have several words: "Eye opening 4" becomes
            // "Eye opening" and "4". A part without a space makes the slice throw.
            var at = parts[i].LastIndexOf(' ');
            sv.Rect(x, 250, w, 170, Layout.BgCard, 10, Layout.Line, 2);
            sv.Rect(x, 250, w, 8, l.Accent);
            sv.Text(x + 28, 314, parts[i][..at], 30, Layout.Ink, bold: true);
            sv.Text(x + w - 28, 396, parts[i][(at + 1)..], 76, l.AccentInk, bold: true, anchor: "end");
        }
        // A slide with one line passes an empty list, for which Bullets draws nothing.
        l.Bullets(s.Lines.Skip(1).ToList(), 530);
    }

    // ---- Broselow tape ------------------------------------------------------------------------------------

    private static void Bands(Layout l, SlideText s)
    {
        l.Title(s.Title);
        var sv = l.S;
        var zones = new List<(string Name, string Kg)>();
        string? extra = null;
        foreach (var line in s.Lines)
        {
            var pieces = line.Split("  ·  ");
            // A piece counts as a zone when its first word is a key of Zones, in any letter case,
            // and something follows it: "Grey 3 kg" gives "Grey" and "3 kg".
            var parsed = pieces.Select(p => p.Split(' ', 2)).Where(p => p.Length == 2 && Zones.ContainsKey(p[0])).ToList();
            // One piece that does not parse turns the whole line into plain text, so no zone is
            // taken from it. There is one slot for such a line, and the last one found is shown.
            if (parsed.Count != pieces.Length) { extra = line; continue; }
            zones.AddRange(parsed.Select(p => (p[0], p[1].Trim())));
        }
        // More than five zones make narrow columns, about 121 wide for nine against 218 for five,
        // hence the smaller type and lower strip.
        var many = zones.Count > 5;
        var w = (Layout.ContentRight - Layout.ContentLeft) / zones.Count;
        var top = 262f;
        var height = many ? 250f : 290f;
        // The tape: one strip of colour zones, outlined so that the white zone stands out from the page.
        for (var i = 0; i < zones.Count; i++)
        {
            // The lookup cannot miss, since only names found in Zones were added and the
            // dictionary ignores case here too.
            var (fill, ink) = Zones[zones[i].Name];
            var x = Layout.ContentLeft + i * w;
            sv.Rect(x, top, w, height, fill);
            var name = zones[i].Name;
            // The unit is drawn on its own line below the number, so it is removed here to keep it
            // from showing twice.
            var kg = zones[i].Kg.Replace(" kg", "");
            if (many)
            {
                sv.Text(x + w / 2, top + 70, name, 22, ink, bold: true, anchor: "middle", left: x, right: x + w);
                sv.Text(x + w / 2, top + 150, kg, 30, ink, bold: true, anchor: "middle", left: x, right: x + w);
                sv.Text(x + w / 2, top + 192, "kg", 22, ink, anchor: "middle", left: x, right: x + w);
            }
            else
            {
                sv.Text(x + w / 2, top + 90, name, 32, ink, bold: true, anchor: "middle", left: x, right: x + w);
                sv.Text(x + w / 2, top + 190, kg, 48, ink, bold: true, anchor: "middle", left: x, right: x + w);
                sv.Text(x + w / 2, top + 236, "kg", 28, ink, anchor: "middle", left: x, right: x + w);
            }
        }
        // Drawn after the fills, which would otherwise cover the inner half of the stroke.
        sv.Rect(Layout.ContentLeft, top, Layout.ContentRight - Layout.ContentLeft, height, "none", 0, Layout.InkMuted, 2);
        // Ruler ticks along the lower edge, as printed on a tape.
        for (var x = Layout.ContentLeft + 16; x < Layout.ContentRight; x += 16)
            sv.Line(x, top + height, x, top + height - ((x - Layout.ContentLeft) % 80 < 1 ? 22 : 10), Layout.Ink, 1.5f, " stroke-opacity=\"0.45\"");
        if (extra is not null) l.Bullets(new[] { extra }, top + height + 96);
    }

    private static void TapeUse(Layout l, SlideText s)
    {
        // Steps start at baseline 284 and are 62 apart, while the figure below stays in place with
        // its top label at 552. The fifth step, at 532, is the last that stays above it.
        var top = l.Title(s.Title);
        var sv = l.S;
        // Numbered steps.
        var y = top - 6;
        for (var i = 0; i < s.Lines.Count; i++)
        {
            sv.Circle(Layout.ContentLeft + 20, y - 11, 20, l.Accent);
            sv.Text(Layout.ContentLeft + 20, y - 1, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 24, l.OnAccent,
                bold: true, anchor: "middle");
            sv.Text(Layout.ContentLeft + 64, y, s.Lines[i], 30, Layout.Ink);
            y += 62;
        }

        // A child lying on the tape, top view: head at the red arrow, heel inside the red zone.
        const float tapeTop = 672, tapeH = 44, x0 = Layout.ContentLeft;
        // The tape itself begins at x 96; the stretch up to 200 has no colour zone and holds the
        // arrow.
        const float zonesStart = 200;
        // The order matters, because heelX below counts two zones to reach Red. Each name must
        // also be a key of Zones.
        var names = new[] { "Grey", "Pink", "Red", "Purple", "Yellow", "White", "Blue", "Orange", "Green" };
        var zoneW = (Layout.ContentRight - zonesStart) / names.Length;
        sv.Rect(x0, tapeTop, Layout.ContentRight - x0, tapeH, "#FFFFFF");
        for (var i = 0; i < names.Length; i++)
            sv.Rect(zonesStart + i * zoneW, tapeTop, zoneW, tapeH, Zones[names[i]].Fill, 0, Layout.InkMuted, 1);
        sv.Rect(x0, tapeTop, Layout.ContentRight - x0, tapeH, "none", 0, Layout.InkMuted, 2);
        // The red arrow at the head end.
        sv.Path($"M {F(x0 + 6)} {F(tapeTop + tapeH / 2)} L {F(x0 + 44)} {F(tapeTop + 6)} L {F(x0 + 44)} {F(tapeTop + tapeH - 6)} Z", "#D23B33");
        // The child above the tape, head about a quarter of the length: head, body, legs to the heel.
        const string body = "#C9D3DC", outline = "#5B6B7B";
        // Just past the middle of the third zone: zones are about 109.3 wide, so Red spans roughly
        // 419 to 528 and the heel falls at about 479.
        var heelX = zonesStart + 2 * zoneW + zoneW * 0.55f;
        var cy = 612f;
        const float r = 42;
        var legs = $"M {F(x0 + 220)} {F(cy - 13)} L {F(heelX - 7)} {F(cy - 13)} M {F(x0 + 220)} {F(cy + 13)} L {F(heelX - 7)} {F(cy + 13)}";
        // The same path is stroked twice, 18 wide in the outline colour and then 14 in the body
        // colour, which leaves an edge of 2 on each side.
        sv.Path(legs, "none", outline, 18);
        sv.Path(legs, "none", body, 14);
        // Comes after the legs to hide where they start: the body ends at x 326 and the legs begin
        // at 316. The head, drawn next, covers the body's left end in the same way.
        sv.Rect(x0 + 2 * r - 10, cy - 32, 156, 64, body, 26, outline, 2);
        sv.Circle(x0 + r, cy, r, body, outline, 2);
        // Where to read: the top of the head at the arrow, the heel down into its zone.
        sv.Line(x0 + 2, cy - r - 6, x0 + 2, tapeTop - 4, Layout.Ink, 3, " stroke-dasharray=\"6 6\"");
        sv.Text(x0 + 20, cy - r - 18, "top of the head", 22, Layout.Ink, bold: true);
        // Runs through the whole tape and 8 beyond, so the zone it crosses can be read off.
        sv.Line(heelX, cy - 30, heelX, tapeTop + tapeH + 8, Layout.Ink, 3, " stroke-dasharray=\"6 6\"");
        sv.Text(heelX + 14, cy - 18, "heel", 22, Layout.Ink, bold: true);
    }

    // ---- C-spine: the pad under the shoulders -------------------------------------------------------------

    private static void ShoulderPad(Layout l, SlideText s)
    {
        l.Title(s.Title);
        var sv = l.S;
        const float panelW = 520, gap = 48;
        var left = Layout.ContentLeft;
        // The two panels and the gap fill the content width exactly: 96 + 520 + 48 = 664, and 664
        // + 520 = 1184.
        var right = Layout.ContentLeft + panelW + gap;
        // The infants come before the label and its pointer, because Infant starts by filling a
        // card from y 250 to 590 that would cover them.
        Infant(sv, l, left, flat: true);
        Infant(sv, l, right, flat: false);

        // "Large head and occiput" points at the head of the flat infant.
        sv.Text(left + 32, 296, s.Lines[0], 26, Layout.Ink, bold: true);
        // Stands at the x of the head's centre and stops 8 above the top of the head, which is at
        // 416.
        sv.Line(left + 112, 308, left + 112, 408, Layout.InkMuted, 2);

        // The slide's second line belongs to the flat infant and its third to the one on the pad,
        // so their order must hold.
        Caption(sv, l, left, panelW, s.Lines[1], good: false);
        Caption(sv, l, right, panelW, s.Lines[2], good: true);
    }

    /// <summary>
    /// Draws one side view, head to the left, with x positions relative to x0. The flag changes the
    /// torso's height, the pad, the face direction, the spine's colour and the chin arrow.
    /// </summary>
    private static void Infant(Svg sv, Layout l, float x0, bool flat)
    {
        const string body = "#C9D3DC", outline = "#5B6B7B", board = "#8A99A8";
        const float boardTop = 540, r = 62;
        sv.Rect(x0 + 8, 250, 504, 340, Layout.BgCard, 10, Layout.Line, 2);
        sv.Rect(x0 + 28, boardTop, 464, 16, board, 4);
        var headX = x0 + 112;
        // The head rests on the board in both versions, centre at 478. Only the torso moves, from
        // 500 when flat up to 478.
        var headY = boardTop - r;
        var torsoRy = 40f;
        var torsoY = boardTop - torsoRy;
        if (!flat)
        {
            // The pad lifts shoulders and torso to the height of the head's centre line.
            torsoY = headY;
            // The pad fills the space from the torso down to the board, 516 to 540; the 2 taken
            // off its top tucks it under the torso so that no gap shows.
            sv.Rect(x0 + 176, torsoY + torsoRy - 2, 280, boardTop - (torsoY + torsoRy - 2), "#E8D9B5", 6, "#B39B62", 2);
        }
        // Legs, torso, head.
        sv.Rect(x0 + 400, torsoY - 16, 84, 32, body, 16, outline, 2);
        sv.Raw($"<ellipse cx=\"{F(x0 + 310)}\" cy=\"{F(torsoY)}\" rx=\"124\" ry=\"{F(torsoRy)}\" fill=\"{body}\" stroke=\"{outline}\" stroke-width=\"2\"/>");
        sv.Circle(headX, headY, r, body, outline, 2);
        // Face direction: up for a neutral neck, rotated towards the chest when the occiput tips the head.
        var angle = flat ? -25.0 : -90.0;
        var a = angle * Math.PI / 180;
        var nx = headX + (float)Math.Cos(a) * r;
        var ny = headY + (float)Math.Sin(a) * r;
        // (px, py) is the face direction turned by a right angle, with length 1. For the upward
        // face it is (1, 0), so it spreads the nose's base sideways and shifts the eye.
        var px = -(float)Math.Sin(a);
        var py = (float)Math.Cos(a);
        // The nose is a triangle standing on the head's edge, 24 wide at the base with its tip 16
        // further out along the face direction.
        sv.Path($"M {F(nx + px * 12)} {F(ny + py * 12)} L {F(nx + (float)Math.Cos(a) * 16)} {F(ny + (float)Math.Sin(a) * 16)} L {F(nx - px * 12)} {F(ny - py * 12)} Z",
            body, outline, 2);
        var ex = headX + (float)Math.Cos(a) * r * 0.55f + px * 18;
        var ey = headY + (float)Math.Sin(a) * r * 0.55f + py * 18;
        sv.Circle(ex, ey, 5, outline);
        // The spine's line: bent at the neck when flat, straight on the pad.
        var colour = flat ? Layout.RapidColour : "#2E9E5B";
        // The bend follows from the heights: the line drops 22 from head to torso when flat, and
        // both ends share y 478 on the pad.
        sv.Path($"M {F(x0 + 460)} {F(torsoY)} L {F(x0 + 200)} {F(torsoY)} L {F(headX)} {F(headY)}", "none", colour, 5,
            " stroke-dasharray=\"12 8\"");
        sv.Circle(x0 + 200, torsoY, 7, colour);
        if (flat)
        {
            // The chin tipped down towards the chest.
            sv.Path($"M {F(headX + 20)} {F(headY - r - 22)} A {F(r + 22)} {F(r + 22)} 0 0 1 {F(headX + r + 18)} {F(headY - 30)}", "none", Layout.RapidColour, 4);
            // The arrowhead's middle point must equal the end point of the arc above, so the two
            // paths have to move together.
            sv.Path($"M {F(headX + r + 4)} {F(headY - 42)} L {F(headX + r + 18)} {F(headY - 30)} L {F(headX + r + 26)} {F(headY - 48)}", "none", Layout.RapidColour, 4);
        }
    }

    private static void Caption(Svg sv, Layout l, float x0, float w, string text, bool good)
    {
        // The size, 26, and the bold flag must match the Text call below, or lines would be
        // measured for other type than is drawn. Taking 80 off leaves 60 for the icon column and
        // 20 at the right.
        var lines = Wrap(text, 26, true, w - 80);
        var y = 636f;
        var iconX = x0 + 26;
        if (good) l.Check(iconX, y - 10, 18);
        else
        {
            sv.Circle(iconX, y - 10, 18, Layout.RapidColour);
            // Two crossing strokes in a square of 14, centred on the disc. The icon stands beside
            // the first line only, however many lines follow.
            sv.Path($"M {F(iconX - 7)} {F(y - 17)} L {F(iconX + 7)} {F(y - 3)} M {F(iconX + 7)} {F(y - 17)} L {F(iconX - 7)} {F(y - 3)}", "none", "#FFFFFF", 4);
        }
        foreach (var line in lines)
        {
            sv.Text(x0 + 60, y, line, 26, Layout.Ink, bold: true, left: x0, right: x0 + w);
            y += 36;
        }
    }

    // ---- Cushing's triad ----------------------------------------------------------------------------------

    private static void Cushing(Layout l, SlideText s)
    {
        // The slide needs three lines, in the order of the icons: pressure, heart, breathing.
        l.Title(s.Title);
        var sv = l.S;
        const float gap = 32, top = 250, height = 440;
        // Two gaps of 32 come off the content width, which leaves three cards of about 341.
        var w = (Layout.ContentRight - Layout.ContentLeft - 2 * gap) / 3;
        for (var i = 0; i < 3; i++)
        {
            var x = Layout.ContentLeft + i * (w + gap);
            sv.Rect(x, top, w, height, Layout.BgCard, 10, Layout.Line, 2);
            sv.Rect(x, top, w, 8, l.Accent);
            var cx = x + w / 2;
            const float iconY = 370;
            switch (i)
            {
                case 0: PressureIcon(sv, cx, iconY); break;
                case 1: HeartIcon(sv, cx, iconY); break;
                default: BreathIcon(sv, cx, iconY); break;
            }
            var y = 540f;
            // The card ends at y 690, so with baselines from 540 in steps of 38 four wrapped lines
            // fit; a fifth would land at 692.
            foreach (var line in Wrap(s.Lines[i], 28, true, w - 48))
            {
                sv.Text(cx, y, line, 28, Layout.Ink, bold: true, anchor: "middle", left: x + 12, right: x + w - 12);
                y += 38;
            }
        }
    }

    private static void PressureIcon(Svg sv, float cx, float cy)
    {
        // Systolic climbing away from a steady diastolic: the pulse pressure widens.
        sv.Line(cx - 110, cy + 70, cx + 110, cy + 70, Layout.InkMuted, 2);
        sv.Line(cx - 110, cy + 70, cx - 110, cy - 80, Layout.InkMuted, 2);
        sv.Path($"M {F(cx - 100)} {F(cy + 10)} C {F(cx - 40)} {F(cy + 5)} {F(cx + 20)} {F(cy - 20)} {F(cx + 95)} {F(cy - 70)}", "none", Severe, 6);
        // Relative strokes from the tip of the rising curve: out to one barb, back to the tip, out
        // to the other. Its start must stay equal to the curve's end.
        sv.Path($"M {F(cx + 95)} {F(cy - 70)} l -22 2 m 22 -2 l -4 22", "none", Severe, 6);
        sv.Path($"M {F(cx - 100)} {F(cy + 40)} L {F(cx + 95)} {F(cy + 44)}", "none", "#2F6DCC", 6);
        // Marks the distance between the two curves, which grows from 30 at the left end to 114 at
        // the right.
        sv.Line(cx + 70, cy - 48, cx + 70, cy + 36, Layout.Ink, 2, " stroke-dasharray=\"4 4\"");
    }

    private static void HeartIcon(Svg sv, float cx, float cy)
    {
        // The right half mirrors the left about cx, point for point in reverse order, so a change
        // to one offset needs the same change with the opposite sign on the other side.
        sv.Path($"M {F(cx - 20)} {F(cy + 50)} C {F(cx - 110)} {F(cy - 10)} {F(cx - 80)} {F(cy - 80)} {F(cx - 20)} {F(cy - 55)} " +
                $"C {F(cx - 8)} {F(cy - 50)} {F(cx - 2)} {F(cy - 42)} {F(cx)} {F(cy - 36)} " +
                $"C {F(cx + 2)} {F(cy - 42)} {F(cx + 8)} {F(cy - 50)} {F(cx + 20)} {F(cy - 55)} " +
                $"C {F(cx + 80)} {F(cy - 80)} {F(cx + 110)} {F(cy - 10)} {F(cx + 20)} {F(cy + 50)} L {F(cx)} {F(cy + 68)} Z",
            Severe);
        // Slow: a long flat line between two beats.
        sv.Path($"M {F(cx - 60)} {F(cy - 4)} l 20 0 l 8 -22 l 10 44 l 8 -22 l 56 0", "none", "#FFFFFF", 4);
        // An arrow pointing down to the right of the heart: a shaft of 80, then a move back up to
        // draw the two barbs through its lower end.
        sv.Path($"M {F(cx + 100)} {F(cy - 50)} l 0 80 m -14 -16 l 14 16 l 14 -16", "none", Layout.Ink, 5);
    }

    private static void BreathIcon(Svg sv, float cx, float cy)
    {
        // Breaths of uneven depth and spacing, with pauses.
        sv.Line(cx - 120, cy + 20, cx + 120, cy + 20, Layout.Line, 2);
        // Each q is a breath that returns to the base line and each l a pause. A curve rises to
        // half its control height, so -90 peaks at 45. The horizontal steps add up to 240, the
        // length of the base line, and should still do so after a change.
        sv.Path($"M {F(cx - 120)} {F(cy + 20)} q 12 -70 24 0 l 24 0 q 8 -30 16 0 l 8 0 q 14 -90 28 0 l 46 0 q 6 -20 12 0 l 30 0 q 10 -55 20 0 l 32 0",
            "none", "#2F6DCC", 5);
    }
}
