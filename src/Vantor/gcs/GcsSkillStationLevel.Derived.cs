/*
 * Derives a level's total, severity index, text and parsed time from its stored fields. The
 * properties chain from Score through ScoreToIndex to IndexToDescription and compute on each read,
 * so they follow the fields. Eyes 3, motor 5 and verbal 4 give 12, index 2 and "Moderate (12-9)",
 * while a total outside 3 to 15 makes Index and Description throw.
 */
using System.Globalization;

namespace _Halden_.Scripts.GCS
{
    public partial struct GcsSkillStationLevel
    {
        /// <summary>
        /// Positions must match the indexes ScoreToIndex returns.
        /// </summary>
        public static readonly string[] Descriptions = { "Normal (15)", "Mild (14-13)", "Moderate (12-9)", "Severe (8-3)" };

        public readonly int Score => eyes + motor + verbal;

        /// <summary>The moment's time, [-][d.]hh:mm[:ss[.fraction]] (a bare integer counts days); zero when it does not parse.</summary>
        public readonly TimeSpan TimeSpan => ParseTime(time);

        public readonly int Index => ScoreToIndex(Score);

        public readonly string Description => IndexToDescription(Index);

        /// <summary>
        /// Null is read as empty text, which does not parse and so gives zero.
        /// </summary>
        public static TimeSpan ParseTime(string? text) =>
            TimeSpan.TryParse(text ?? "", CultureInfo.InvariantCulture, out var t) ? t : TimeSpan.Zero;

        /// <summary>The severity category of a total: 0 normal (15), 1 mild (13-14), 2 moderate (9-12), 3 severe (3-8).</summary>
        public static int ScoreToIndex(int score) => score switch
        {
            < 3 => throw new InvalidOperationException("GCS Score too low"),
            > 15 => throw new InvalidOperationException("GCS Score too high"),
            15 => 0,
            >= 13 => 1,
            >= 9 => 2,
            _ => 3,
        };

        public static string IndexToDescription(int index) =>
            index is >= 0 and <= 3 ? Descriptions[index] : throw new InvalidOperationException("GCS Score out of range");
    }
}
