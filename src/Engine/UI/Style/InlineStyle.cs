/*
 * Collects style values set on one element from code and turns them into values the cascade can
 * apply. A property setter picks the Put helper for its kind of value, and that helper supplies a
 * function that builds the applied value. Put handles keywords, skips unchanged values, stores an
 * Entry under the property's style name and marks the owner dirty. Getters look the typed half of
 * that Entry up again, so a value reads back as it was assigned even when the applied half was
 * clamped or refused. Template declarations are held separately from the typed entries and are
 * replaced as a whole.
 */
using System.Numerics;
using Vantor.Engine.UI.Layout;

namespace Vantor.Engine.UI;

/// <summary>
/// An element's inline style. Every value is kept as it was set (for reading back) and as the typed value the
/// cascade applies after the style sheets: lengths, numbers, colours and transforms stay typed; keywords and
/// enumerations are read once, when set, by the property's own parser.
/// </summary>
public sealed class InlineStyle
{
    /// <summary>
    /// Typed is the boxed style struct as the caller set it, and Value is what the cascade gets. A
    /// null Value means the property's parser refused the input: the entry still reads back but
    /// carries nothing to apply.
    /// </summary>
    internal readonly record struct Entry(object Typed, StyleValue? Value);

    private readonly VisualElement _owner;
    /// <summary>
    /// Keyed by style name such as "margin-left" and compared ordinally. A property has at most one
    /// entry, so a later set replaces the earlier one.
    /// </summary>
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    /// <summary>
    /// Null when there are no declarations; an empty list is never stored.
    /// </summary>
    private List<StyleSheet.Declaration>? _declarations;

    internal InlineStyle(VisualElement owner) => _owner = owner;

    /// <summary>
    /// Hands out the live dictionary, not a copy. Changing it directly would bypass the dirty
    /// marking done in Put.
    /// </summary>
    internal Dictionary<string, Entry> Entries => _entries;

    /// <summary>Declarations from a template's style attribute; typed values set in code come after them.</summary>
    internal IReadOnlyList<StyleSheet.Declaration> Declarations => (IReadOnlyList<StyleSheet.Declaration>?)_declarations ?? Array.Empty<StyleSheet.Declaration>();

    /// <summary>
    /// Keeps the caller's list itself, so later changes to that list show through Declarations
    /// without the owner being marked dirty. The call marks the owner dirty even when the same list
    /// is passed again.
    /// </summary>
    internal void SetDeclarations(List<StyleSheet.Declaration>? declarations)
    {
        // Null and empty both become null, which lets Declarations fall back to the shared empty
        // array.
        _declarations = declarations is { Count: > 0 } ? declarations : null;
        _owner.MarkStyleDirty();
    }

    /// <summary>
    /// A property that was never set, or was cleared with the Null keyword, gives default(T). The
    /// stored type must be exactly T, so a getter and its setter have to agree on both name and
    /// type; a mismatch would also read as default.
    /// </summary>
    private T Get<T>(string name) where T : struct => _entries.TryGetValue(name, out var e) && e.Typed is T t ? t : default;

    /// <summary>
    /// Common path of the setters. The value function runs only for a real value, that is when the
    /// keyword is Undefined, and receives the property so it can use that property's parser; it
    /// returns null to refuse the input.
    /// </summary>
    private void Put<T>(string name, T typed, StyleKeyword keyword, Func<StyleProperty, StyleValue?> value) where T : struct
    {
        // The Null keyword means "not set inline": the entry goes away, so sheet and template
        // values can show again. The owner is marked dirty only if there was something to remove.
        if (keyword == StyleKeyword.Null)
        {
            if (_entries.Remove(name)) _owner.MarkStyleDirty();
            return;
        }
        // Assigning an equal value again returns before any parsing or dirty marking, so code that
        // sets the same width every frame does not trigger a restyle. The comparison is on the
        // typed value as set, not on the applied one.
        if (_entries.TryGetValue(name, out var old) && old.Typed is T t && EqualityComparer<T>.Default.Equals(t, typed)) return;
        // The name must be one StyleProperties knows. A new property here needs a matching
        // registration there, because the result is used without a null check.
        var property = StyleProperties.Get(name)!;
        // Keywords other than Null and Undefined are turned into their text and read by the
        // property's own parser, so an inline keyword follows the same rules as one in a sheet.
        var entry = new Entry(typed, keyword == StyleKeyword.Undefined ? value(property) : property.Parse(CssText.Keyword(keyword), ""));
        _entries[name] = entry;
        _owner.MarkStyleDirty();
    }

    // A typed value is refused where a sheet would refuse its text (a negative padding, a percentage border),
    // and otherwise applied as it is, at full precision.
    private static bool Accepts(StyleProperty p, string css) => p.Parse(css, "") is not null;

    /// <summary>
    /// The text form is parsed first to validate the length and to learn which kind of value the
    /// property uses; the original length then replaces the parsed one to avoid rounding through
    /// text. A float-valued property takes the raw number only for pixels; with another unit the
    /// parsed result is kept as it is. A refused length arrives as null and falls through the last
    /// arm unchanged.
    /// </summary>
    private void PutLength(string name, StyleLength v) => Put(name, v, v.keyword, p =>
        p.Parse(CssText.Of(v.value), "") switch
        {
            LayoutValue layout => layout.WithLength(v.value),
            PaintValue<Length> paint => paint.With(v.value),
            PaintValue<float> size when v.value.Unit == LengthUnit.Px => size.With(v.value.Value),
            var other => other,
        });

    /// <summary>
    /// Layout numbers such as flex-grow are passed on unclamped once the parser accepts them, while
    /// painted numbers such as opacity are limited to 0..1. Setting opacity to 1.5 therefore
    /// applies 1, yet the getter still returns 1.5.
    /// </summary>
    private void PutFloat(string name, StyleFloat v) => Put(name, v, v.keyword, p =>
        p.Parse(CssText.Number(v.value), "") switch
        {
            LayoutValue layout => layout.WithNumber(v.value),
            PaintValue<float> paint => paint.With(Math.Clamp(v.value, 0f, 1f)),
            var other => other,
        });

    /// <summary>
    /// Border widths are plain numbers in the API but lengths to the parser, hence the "px" suffix.
    /// A width the parser refuses ends up as a null Value.
    /// </summary>
    private void PutWidth(string name, StyleFloat v) => Put(name, v, v.keyword, p =>
        p.Parse(CssText.Number(v.value) + "px", "") is LayoutValue layout ? layout.WithLength(Length.Px(v.value)) : null);

    // A colour's components are kept in 0..1, as a sheet's colour always is.
    private void PutColor(string name, StyleColor v) => Put(name, v, v.keyword, p =>
        p.Parse("transparent", "") is PaintValue<Color> paint ? paint.With(Clamped(v.value)) : null);

    /// <summary>
    /// Only the applied colour is limited; the entry's typed colour keeps the components it was
    /// given.
    /// </summary>
    private static Color Clamped(Color c) => new(Unit(c.r), Unit(c.g), Unit(c.b), Unit(c.a));

    /// <summary>
    /// NaN needs its own test because Math.Clamp returns NaN unchanged. For example 1.2 gives 1,
    /// -0.5 gives 0 and NaN gives 0.
    /// </summary>
    private static float Unit(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>
    /// Enumerations have no typed form in the cascade: the member name becomes style text and the
    /// parser's result is stored directly.
    /// </summary>
    private void PutEnum<T>(string name, StyleEnum<T> v) where T : struct, Enum => Put(name, v, v.keyword, p => p.Parse(EnumCss(v.value), ""));

    /// <summary>
    /// Maps a member name to the keyword the parser expects. The listed names have keywords of
    /// their own, for example ScaleAndCrop becomes "crop"; the rest go through the general kebab
    /// conversion. Renaming an enum member changes the text produced here, so the parser must be
    /// kept in step.
    /// </summary>
    internal static string EnumCss<T>(T value) where T : struct, Enum
    {
        var s = value.ToString();
        return s switch
        {
            "NoWrap" => "nowrap",
            "StretchToFill" => "stretch",
            "ScaleAndCrop" => "crop",
            "ScaleToFit" => "fit",
            _ => CssText.Kebab(s),
        };
    }

    public StyleEnum<DisplayStyle> display { get => Get<StyleEnum<DisplayStyle>>("display"); set => PutEnum("display", value); }
    public StyleEnum<Visibility> visibility { get => Get<StyleEnum<Visibility>>("visibility"); set => PutEnum("visibility", value); }
    public StyleFloat opacity { get => Get<StyleFloat>("opacity"); set => PutFloat("opacity", value); }
    public StyleEnum<Position> position { get => Get<StyleEnum<Position>>("position"); set => PutEnum("position", value); }
    public StyleLength left { get => Get<StyleLength>("left"); set => PutLength("left", value); }
    public StyleLength top { get => Get<StyleLength>("top"); set => PutLength("top", value); }
    public StyleLength right { get => Get<StyleLength>("right"); set => PutLength("right", value); }
    public StyleLength bottom { get => Get<StyleLength>("bottom"); set => PutLength("bottom", value); }
    public StyleLength width { get => Get<StyleLength>("width"); set => PutLength("width", value); }
    public StyleLength height { get => Get<StyleLength>("height"); set => PutLength("height", value); }
    public StyleLength minWidth { get => Get<StyleLength>("min-width"); set => PutLength("min-width", value); }
    public StyleLength minHeight { get => Get<StyleLength>("min-height"); set => PutLength("min-height", value); }
    public StyleLength maxWidth { get => Get<StyleLength>("max-width"); set => PutLength("max-width", value); }
    public StyleLength maxHeight { get => Get<StyleLength>("max-height"); set => PutLength("max-height", value); }
    public StyleLength marginLeft { get => Get<StyleLength>("margin-left"); set => PutLength("margin-left", value); }
    public StyleLength marginTop { get => Get<StyleLength>("margin-top"); set => PutLength("margin-top", value); }
    public StyleLength marginRight { get => Get<StyleLength>("margin-right"); set => PutLength("margin-right", value); }
    public StyleLength marginBottom { get => Get<StyleLength>("margin-bottom"); set => PutLength("margin-bottom", value); }
    public StyleLength paddingLeft { get => Get<StyleLength>("padding-left"); set => PutLength("padding-left", value); }
    public StyleLength paddingTop { get => Get<StyleLength>("padding-top"); set => PutLength("padding-top", value); }
    public StyleLength paddingRight { get => Get<StyleLength>("padding-right"); set => PutLength("padding-right", value); }
    public StyleLength paddingBottom { get => Get<StyleLength>("padding-bottom"); set => PutLength("padding-bottom", value); }
    public StyleFloat borderLeftWidth { get => Get<StyleFloat>("border-left-width"); set => PutWidth("border-left-width", value); }
    public StyleFloat borderTopWidth { get => Get<StyleFloat>("border-top-width"); set => PutWidth("border-top-width", value); }
    public StyleFloat borderRightWidth { get => Get<StyleFloat>("border-right-width"); set => PutWidth("border-right-width", value); }
    public StyleFloat borderBottomWidth { get => Get<StyleFloat>("border-bottom-width"); set => PutWidth("border-bottom-width", value); }
    public StyleColor borderLeftColor { get => Get<StyleColor>("border-left-color"); set => PutColor("border-left-color", value); }
    public StyleColor borderTopColor { get => Get<StyleColor>("border-top-color"); set => PutColor("border-top-color", value); }
    public StyleColor borderRightColor { get => Get<StyleColor>("border-right-color"); set => PutColor("border-right-color", value); }
    public StyleColor borderBottomColor { get => Get<StyleColor>("border-bottom-color"); set => PutColor("border-bottom-color", value); }
    public StyleLength borderTopLeftRadius { get => Get<StyleLength>("border-top-left-radius"); set => PutLength("border-top-left-radius", value); }
    public StyleLength borderTopRightRadius { get => Get<StyleLength>("border-top-right-radius"); set => PutLength("border-top-right-radius", value); }
    public StyleLength borderBottomLeftRadius { get => Get<StyleLength>("border-bottom-left-radius"); set => PutLength("border-bottom-left-radius", value); }
    public StyleLength borderBottomRightRadius { get => Get<StyleLength>("border-bottom-right-radius"); set => PutLength("border-bottom-right-radius", value); }
    public StyleColor backgroundColor { get => Get<StyleColor>("background-color"); set => PutColor("background-color", value); }
    public StyleColor backgroundImageTintColor { get => Get<StyleColor>("background-image-tint-color"); set => PutColor("background-image-tint-color", value); }
    /// <summary>
    /// An alias for backgroundImageTintColor: both names read and write the same entry, so the last
    /// one set wins.
    /// </summary>
    public StyleColor unityBackgroundImageTintColor { get => backgroundImageTintColor; set => backgroundImageTintColor = value; }
    public StyleColor imageTintColor { get => Get<StyleColor>("image-tint-color"); set => PutColor("image-tint-color", value); }
    public StyleColor color { get => Get<StyleColor>("color"); set => PutColor("color", value); }
    public StyleLength fontSize { get => Get<StyleLength>("font-size"); set => PutLength("font-size", value); }
    public StyleEnum<FontStyle> fontStyle { get => Get<StyleEnum<FontStyle>>("font-style-and-weight"); set => PutEnum("font-style-and-weight", value); }
    public StyleEnum<TextAlign> textAlign { get => Get<StyleEnum<TextAlign>>("text-align"); set => PutEnum("text-align", value); }
    public StyleEnum<VerticalAlign> verticalAlign { get => Get<StyleEnum<VerticalAlign>>("vertical-align"); set => PutEnum("vertical-align", value); }
    public StyleEnum<WhiteSpace> whiteSpace { get => Get<StyleEnum<WhiteSpace>>("white-space"); set => PutEnum("white-space", value); }
    public StyleEnum<FlexDirection> flexDirection { get => Get<StyleEnum<FlexDirection>>("flex-direction"); set => PutEnum("flex-direction", value); }
    public StyleFloat flexGrow { get => Get<StyleFloat>("flex-grow"); set => PutFloat("flex-grow", value); }
    public StyleFloat flexShrink { get => Get<StyleFloat>("flex-shrink"); set => PutFloat("flex-shrink", value); }
    public StyleLength flexBasis { get => Get<StyleLength>("flex-basis"); set => PutLength("flex-basis", value); }
    public StyleEnum<FlexWrap> flexWrap { get => Get<StyleEnum<FlexWrap>>("flex-wrap"); set => PutEnum("flex-wrap", value); }
    public StyleEnum<Justify> justifyContent { get => Get<StyleEnum<Justify>>("justify-content"); set => PutEnum("justify-content", value); }
    public StyleEnum<Align> alignItems { get => Get<StyleEnum<Align>>("align-items"); set => PutEnum("align-items", value); }
    public StyleEnum<Align> alignSelf { get => Get<StyleEnum<Align>>("align-self"); set => PutEnum("align-self", value); }
    public StyleEnum<Align> alignContent { get => Get<StyleEnum<Align>>("align-content"); set => PutEnum("align-content", value); }
    public StyleEnum<Overflow> overflow { get => Get<StyleEnum<Overflow>>("overflow"); set => PutEnum("overflow", value); }
    public StyleEnum<ScaleMode> scaleMode { get => Get<StyleEnum<ScaleMode>>("scale-mode"); set => PutEnum("scale-mode", value); }
    /// <summary>
    /// The text is used only to ask the parser whether the angle is acceptable; the applied value
    /// carries the original float. The static lambda writes it into the computed style and captures
    /// nothing.
    /// </summary>
    public StyleRotate rotate { get => Get<StyleRotate>("rotate"); set => Put("rotate", value, value.keyword, p => Accepts(p, CssText.Number(value.value.angle.value) + "deg") ? new PaintValue<float>(value.value.angle.value, static (s, x) => s.Rotate = x) : null); }
    public StyleScale scale { get => Get<StyleScale>("scale"); set => Put("scale", value, value.keyword, p => Accepts(p, CssText.Number(value.value.value.X) + " " + CssText.Number(value.value.value.Y)) ? new PaintValue<Vector2>(value.value.value, static (s, x) => s.Scale = x) : null); }
    /// <summary>
    /// Both axes live in one entry and are applied together, so setting one axis means assigning
    /// the whole pair. The lengths stay unresolved, since a percentage depends on the element's
    /// size after layout.
    /// </summary>
    public StyleTranslate translate { get => Get<StyleTranslate>("translate"); set => Put("translate", value, value.keyword, p => Accepts(p, CssText.Of(value.value.x) + " " + CssText.Of(value.value.y)) ? new PaintValue<(Length, Length)>((value.value.x, value.value.y), static (s, x) => { s.TranslateX = x.Item1; s.TranslateY = x.Item2; }) : null); }

    public StyleBackground backgroundImage
    {
        get => Get<StyleBackground>("background-image");
        // An image has no text form to parse, so the property argument is ignored and the
        // background is applied as given. Any keyword other than Undefined and Null is treated as
        // None before it reaches the parser, though the getter still returns the keyword that was
        // set.
        set => Put("background-image", value, value.keyword == StyleKeyword.Undefined ? StyleKeyword.Undefined : value.keyword == StyleKeyword.Null ? StyleKeyword.Null : StyleKeyword.None,
            _ => new PaintValue<Background>(value.value, static (s, b) => s.BackgroundImage = b));
    }
}
