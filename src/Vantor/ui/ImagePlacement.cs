using Vantor.Engine;

namespace _Halden_.Scripts
{
    /// <summary>The side of the screen a picture is laid out on, next to the text.</summary>
    public enum PlacementSide
    {
        Left = 0,
        Right = 1,
    }

    /// <summary>A picture and the side it goes on; interstitials and scenario screens take one.</summary>
    public record struct ImagePlacement
    {
        public Sprite? sprite;
        public PlacementSide side;

        public ImagePlacement(Sprite? sprite, PlacementSide side)
        {
            this.sprite = sprite;
            this.side = side;
        }
    }
}
