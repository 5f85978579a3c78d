namespace Halden
{
    /// <summary>Shuffling used wherever answers, findings or timelines are shown in random order.</summary>
    public static class SequenceExtensions
    {
        /// <summary>
        /// A shuffled copy: for i from n - 1 down to 0 a partner is drawn from the whole list (not only [0, i]).
        /// That is deliberately not the textbook shuffle; the order distribution it gives is the system's own.
        /// </summary>
        public static List<T> Shuffled<T>(this IEnumerable<T> source)
        {
            var list = new List<T>(source);
            var n = list.Count;
            if (n <= 1) return list;
            for (var i = n - 1; i >= 0; i--)
            {
                var j = Random.Range(0, n);
                if (j != i) (list[i], list[j]) = (list[j], list[i]);
            }
            return list;
        }

        public static IEnumerator<T> GetShuffledEnumerator<T>(this IEnumerable<T> source) => source.Shuffled().GetEnumerator();

        /// <summary>Endless passes over the items, each pass freshly shuffled from the source as it is then.</summary>
        public static IEnumerator<T> GetShufflingInfiniteEnumerator<T>(this IEnumerable<T> source)
        {
            var pass = source.GetShuffledEnumerator();
            while (true)
            {
                if (!pass.MoveNext())
                {
                    pass = source.GetShuffledEnumerator();
                    if (!pass.MoveNext()) yield break;
                }
                yield return pass.Current;
            }
        }
    }

    public static class ListExtensions
    {
        /// <summary>Every index whose item satisfies the predicate, ascending, searched lazily.</summary>
        public static IEnumerable<int> FindAllIndices<T>(this IList<T> list, Predicate<T> match)
        {
            for (var i = 0; i < list.Count; i++)
                if (match(list[i])) yield return i;
        }
    }
}
