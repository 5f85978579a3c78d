namespace Vantor.Engine.UI.Layout;

public enum FlexDirection { Column, ColumnReverse, Row, RowReverse }

public enum Justify { FlexStart, Center, FlexEnd, SpaceBetween, SpaceAround, SpaceEvenly }

public enum Align { Auto, FlexStart, Center, FlexEnd, Stretch, Baseline, SpaceBetween, SpaceAround, SpaceEvenly }

public enum FlexWrap { NoWrap, Wrap, WrapReverse }

public enum PositionType { Relative, Absolute, Static }

public enum Display { Flex, None, Contents }

public enum Overflow { Visible, Hidden, Scroll }

public enum BoxSizing { BorderBox, ContentBox }

/// <summary>How a measure function is to treat an available size: ignore it, fill it exactly, or stay within it.</summary>
public enum MeasureMode { Undefined, Exactly, AtMost }

public enum Edge { Left, Top, Right, Bottom }
