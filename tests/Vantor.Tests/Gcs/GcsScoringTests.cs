/*
 * Checks the pure calculations of the station by calling static methods and small data objects
 * directly, with no scene or running visit. The cases follow a score through its use: total to
 * category index and description, category indices to a trend, level times to findings rows, and
 * minutes to wording or a clock picture. Category indices run from 0 for normal to 3 for severe,
 * so a higher index means a worse patient. Most cases sit on a boundary or a tie, where a change
 * of comparison or rounding would show first.
 */
using _Halden_.Scripts.GCS;
using _Halden_.UI.Scenario;
using _Halden_.UI.SkillStation_GCS;
using SkiaSharp;
using Vantor.Engine;
using Xunit;

namespace Vantor.Tests.Gcs;

/// <summary>The station's arithmetic: categories, trend, time slots, the time-passing panel's minutes and clock.</summary>
public sealed class GcsScoringTests
{
    [Theory]
    [InlineData(15, 0, "Normal (15)")]
    [InlineData(14, 1, "Mild (14-13)")]
    [InlineData(13, 1, "Mild (14-13)")]
    [InlineData(12, 2, "Moderate (12-9)")]
    [InlineData(9, 2, "Moderate (12-9)")]
    [InlineData(8, 3, "Severe (8-3)")]
    [InlineData(3, 3, "Severe (8-3)")]
    public void Totals_fall_into_the_four_categories(int total, int index, string description)
    {
        Assert.Equal(index, GcsSkillStationLevel.ScoreToIndex(total));
        Assert.Equal(description, GcsSkillStationLevel.IndexToDescription(index));
        // Eyes and verbal are fixed at 1, so a total of 15 makes motor 13, beyond any real motor
        // score; the description has to come from the sum alone.
        var level = new GcsSkillStationLevel { eyes = 1, verbal = 1, motor = total - 2 };
        Assert.Equal(description, level.Description);
    }

    [Fact]
    public void Totals_and_categories_outside_the_scale_are_refused_with_their_messages()
    {
        // The refused values lie one step outside each end: totals 2 and 16 around 3 to 15,
        // indices -1 and 4 around 0 to 3.
        Assert.Equal("GCS Score too low", Assert.Throws<InvalidOperationException>(() => GcsSkillStationLevel.ScoreToIndex(2)).Message);
        Assert.Equal("GCS Score too high", Assert.Throws<InvalidOperationException>(() => GcsSkillStationLevel.ScoreToIndex(16)).Message);
        Assert.Equal("GCS Score out of range", Assert.Throws<InvalidOperationException>(() => GcsSkillStationLevel.IndexToDescription(4)).Message);
        Assert.Equal("GCS Score out of range", Assert.Throws<InvalidOperationException>(() => GcsSkillStationLevel.IndexToDescription(-1)).Message);
    }

    /// <summary>
    /// The totals are turned into categories before comparing: 15 to 14 is index 0 to 1, a
    /// worsening, so the entries 0 to 2 match it although they fall further.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 2 }, 7, 10, true)]   // Severe -> Moderate for a patient going from 7 to 10
    [InlineData(new[] { 3, 3 }, 7, 10, false)]  // Severe -> Severe for the same patient
    [InlineData(new[] { 1, 1 }, 14, 14, true)]  // Mild -> Mild for a patient staying at 14
    [InlineData(new[] { 1, 2, 1 }, 14, 14, true)] // only the first and the last answer count
    [InlineData(new[] { 0, 3 }, 15, 5, true)]
    [InlineData(new[] { 0, 2 }, 15, 14, true)]  // directions, not distances
    public void The_trend_compares_directions_on_category_indices(int[] entries, int first, int last, bool right) =>
        Assert.Equal(right, GCSMain.TrendIsRight(entries, first, last));

    private static GcsSkillStationLevel L(string time, int e, int v, int m) => new() { time = time, eyes = e, verbal = v, motor = m };

    [Fact]
    public void Findings_slots_count_back_from_the_last_level_with_true_totals_in_practice_and_the_learners_categories_in_a_test()
    {
        // The totals are 8 and 11, categories 3 and 2, and the levels lie 15 minutes apart.
        var two = new[] { L("00:00", 2, 2, 4), L("00:15", 3, 3, 5) };
        var practice = GCSMain.TimeSlots(two, new[] { 3, 2 }, testMode: false);
        Assert.Equal(new[] { TimeSpan.FromMinutes(-15), TimeSpan.Zero }, practice.Select(s => s.Time));
        Assert.Equal(new[] { 3, 2 }, practice.Select(s => s.Level));
        Assert.Equal(new[] { 8, 11 }, practice.Select(s => s.Score));

        // The entries 1 and 0 differ from the true categories 3 and 2, which proves the test rows
        // take the learner's answers; a score of 0 stands for no total shown.
        var test = GCSMain.TimeSlots(two, new[] { 1, 0 }, testMode: true);
        Assert.Equal(new[] { 1, 0 }, test.Select(s => s.Level));
        Assert.All(test, s => Assert.Equal(0, s.Score));

        // Three levels at 0, 15 and 30 minutes read 30 and 15 minutes ago, then now: the same clock the
        // time-passing panel counts 15 minutes at a time on.
        var three = new[] { L("00:00", 2, 2, 4), L("00:15", 3, 3, 5), L("00:30", 4, 4, 6) };
        Assert.Equal(new[] { -30.0, -15.0, 0.0 }, GCSMain.TimeSlots(three, new[] { 3, 2, 1 }, false).Select(s => s.Time.TotalMinutes));
        Assert.Equal(TimeSpan.FromMinutes(15), three[2].TimeSpan - three[1].TimeSpan);
    }

    /// <summary>
    /// "1.00:30" is one day and 30 minutes, 1440 + 30 = 1470; unreadable text gives zero instead of
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("00:15", 15.0)]
    [InlineData("-00:15", -15.0)]
    [InlineData("1.00:30", 1470.0)]
    [InlineData("2", 2880.0)]       // a bare integer counts days
    [InlineData("soon", 0.0)]
    [InlineData("", 0.0)]
    public void Level_times_parse_as_durations_and_anything_else_is_zero(string text, double minutes) =>
        Assert.Equal(minutes, GcsSkillStationLevel.ParseTime(text).TotalMinutes);

    /// <summary>
    /// -14.6 reads as 15, so minutes are rounded and not cut off; any time after the last level is
    /// simply the future.
    /// </summary>
    [Theory]
    [InlineData(-15.0, "15 MIN AGO")]
    [InlineData(-14.6, "15 MIN AGO")]
    [InlineData(0.0, "NOW")]
    [InlineData(5.0, "FUTURE")]
    public void Findings_rows_word_their_time(double minutes, string text) =>
        Assert.Equal(text, GcsFindings.TimeText(TimeSpan.FromMinutes(minutes)));

    /// <summary>
    /// The picture's content plays no part: the number at the end of the name is what gets
    /// compared.
    /// </summary>
    private static Sprite Clock(int minutes)
    {
        using var bitmap = new SKBitmap(4, 4);
        return new Sprite(Texture2D.FromBitmap(bitmap)) { name = "clock_" + minutes };
    }

    /// <summary>
    /// 22 is 7 from 15 and 8 from 30, while 23 is 8 from 15 and 7 from 30. 90 stays on 45, the
    /// nearest number, and does not wrap round to the start of the hour.
    /// </summary>
    [Theory]
    [InlineData(20, 15)]
    [InlineData(23, 30)]
    [InlineData(22, 15)]   // 22.5 minutes round to 22
    [InlineData(0, 0)]
    [InlineData(90, 45)]
    public void The_clock_is_the_first_picture_whose_number_is_closest(int minutes, int expected)
    {
        var clocks = new[] { Clock(0), Clock(15), Clock(30), Clock(45) };
        Assert.Equal("clock_" + expected, TimePassing.ClosestClock(clocks, minutes)!.name);
    }

    [Fact]
    public void A_tie_goes_to_the_earlier_picture_and_names_without_a_number_are_passed_over()
    {
        // 5 lies exactly between 0 and 10, so the order in the array decides; with no numbered
        // picture at all the result is null.
        var odd = new Sprite(Clock(0).texture) { name = "clockface" };
        Assert.Equal("clock_0", TimePassing.ClosestClock(new[] { odd, Clock(0), Clock(10) }, 5)!.name);
        Assert.Null(TimePassing.ClosestClock(new[] { odd }, 5));
    }
}
