namespace Vantor.Engine.UI;

public enum DisplayStyle { Flex, None }
public enum Visibility { Visible, Hidden }
public enum Position { Relative, Absolute }
public enum WhiteSpace { Normal, NoWrap }
public enum TextAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
public enum ScaleMode { StretchToFill, ScaleAndCrop, ScaleToFit }
public enum PickingMode { Position, Ignore }
public enum TrickleDown { NoTrickleDown, TrickleDown }
public enum ScrollViewMode { Vertical, Horizontal, VerticalAndHorizontal }
public enum TouchScrollBehavior { Unrestricted, Elastic, Clamped }
public enum PropagationPhase { None, TrickleDown, AtTarget, BubbleUp }

/// <summary>Keywords a style property can hold instead of a value; Null removes an inline value.</summary>
public enum StyleKeyword { Undefined, Null, Auto, None, Initial }

/// <summary>Pseudo-class states an element can be in.</summary>
[Flags]
public enum PseudoStates
{
    None = 0,
    Hover = 1,
    Active = 2,
    Focus = 4,
    Checked = 8,
    Disabled = 16,
}

/// <summary>What a change to an element makes stale; kept on the element until the frame that redraws it takes it.</summary>
[Flags]
internal enum Invalidation : byte
{
    None = 0,
    /// <summary>The computed style must be resolved again.</summary>
    Style = 1,
    /// <summary>The element's box (or its children's) must be laid out again.</summary>
    Layout = 2,
    /// <summary>The element must be drawn again.</summary>
    Paint = 4,
    /// <summary>The element's transform (and so its world matrix and those below it) changed.</summary>
    Transform = 8,
}
