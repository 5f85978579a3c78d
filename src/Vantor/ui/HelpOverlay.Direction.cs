namespace _Halden_.UI
{
    public partial class HelpOverlay
    {
        /// <summary>Which side of its element a tooltip opens on; scenario icons store it, so the values are fixed.</summary>
        public enum Direction
        {
            Left = 0,
            Right = 1,
        }
    }
}
