using Vantor.Engine;

namespace Plugins
{
    /// <summary>An ordered set of pictures (the clocks of the time-passing panel).</summary>
    [Serializable]
    public sealed class SpriteCollection : DataAsset
    {
        public Sprite[] sprites = Array.Empty<Sprite>();

        /// <summary>The pictures at these resource paths, in order; a path with no picture is left out with a warning.</summary>
        public static SpriteCollection FromResources(IEnumerable<string> paths)
        {
            var list = new List<Sprite>();
            foreach (var path in paths)
            {
                if (Resources.Load<Sprite>(path) is { } sprite) list.Add(sprite);
                else Debug.LogWarning("SpriteCollection: no picture at " + path);
            }
            return new SpriteCollection { sprites = list.ToArray() };
        }
    }
}
