using Vantor.Engine;

namespace _Halden_.SituationJudgementTest
{
    public partial struct SjtData
    {
        public const string SpriteFolder = "Sprites/";

        /// <summary>The pictures of the SJT's questions, in question order, each name once (its first place kept).</summary>
        public IEnumerable<string> ImageNames =>
            (Flashcard?.Questions ?? new List<Entities.Question>())
            .SelectMany(q => q.Images)
            .Where(name => !string.IsNullOrEmpty(name))
            .Distinct(StringComparer.Ordinal);

        /// <summary>The packaged picture of an image name: its file name, without folder or extension, under "Sprites/".</summary>
        public static string SpritePath(string imageName) => SpriteFolder + Path.GetFileNameWithoutExtension(imageName);

        public static Sprite? LoadSprite(string imageName) => Resources.Load<Sprite>(SpritePath(imageName));
    }
}
