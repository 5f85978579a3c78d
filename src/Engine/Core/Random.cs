namespace Vantor.Engine;

/// <summary>A source of uniformly distributed numbers in [0, 1). Tests replace the engine's source with a scripted one.</summary>
public interface IRandomSource
{
    double NextDouble();
}

/// <summary>The process-wide random generator: seedable, and replaceable by any source of numbers.</summary>
public static class Random
{
    private sealed class SystemSource(int? seed) : IRandomSource
    {
        private readonly System.Random _random = seed is { } s ? new System.Random(s) : new System.Random();
        public double NextDouble() => _random.NextDouble();
    }

    private static IRandomSource _source = new SystemSource(null);

    public static IRandomSource Source
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void InitState(int seed) => _source = new SystemSource(seed);

    /// <summary>A float in [0, 1].</summary>
    public static float value => (float)Math.Clamp(_source.NextDouble(), 0.0, 1.0);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        var span = (long)max - min;
        var offset = (long)Math.Floor(_source.NextDouble() * span);
        if (offset >= span) offset = span - 1;
        if (offset < 0) offset = 0;
        return (int)(min + offset);
    }

    /// <summary>A float in [min, max] (both ends inclusive).</summary>
    public static float Range(float min, float max) => min + (max - min) * value;
}
