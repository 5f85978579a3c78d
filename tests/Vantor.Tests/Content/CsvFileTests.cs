/*
 * Pins down the CSV dialect that CsvFile.Parse accepts and the ways a Record gives access to its
 * fields. The theory runs each text of Cases through the overload that returns records alone, the
 * facts after it use the overload that also returns the headers, and the last one sets source and
 * containsHeaders on a CsvFile object and calls its parameterless Parse. The tests share no
 * mutable state, so they can run in any order.
 */
using Plugins;
using Vantor.Engine;
using Xunit;
using Record = Plugins.Record;

namespace Vantor.Tests.Content;

public sealed class CsvFileTests
{
    // Each case: the text, then the expected records with their fields joined by '|'.
    public static TheoryData<string, string[]> Cases => new()
    {
        { "a,b,c", new[] { "a|b|c" } },
        { "a,,c", new[] { "a||c" } },
        { "a,b,", new[] { "a|b|" } },
        { "a,b\nc", new[] { "a|b", "c" } },
        { "a\n\nb", new[] { "a", "", "b" } },
        { "\"x,y\",z", new[] { "x,y|z" } },
        { "\"say \"\"hi\"\"\"", new[] { "say \"hi\"" } },
        { "\"line1\r\nline2\",b", new[] { "line1\r\nline2|b" } },
        { "ab\"c", new[] { "ab\"c" } },
        { "\"ab\"cd", new[] { "abcd" } },
        { "\"ab\"c\"d,e\"", new[] { "abc\"d,e" } },
        { "a\r\nb", new[] { "a", "b" } },
        { "a\nb", new[] { "a", "b" } },
        { "a", new[] { "a" } },
        { "a\n", new[] { "a" } },
        { "a\r", new[] { "a" } },
        { "\"open,never closed\nstill", new[] { "open,never closed\nstill" } },
        { "", Array.Empty<string>() },
        { " a , b ", new[] { " a | b " } },
        { ",", new[] { "|" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ParsesTheDialect(string text, string[] expected)
    {
        var records = CsvFile.Parse(text);
        // The join makes field borders visible, so "a,,c" shows as "a||c". It relies on no case
        // having a '|' inside a field.
        Assert.Equal(expected, records.Select(r => string.Join("|", r.Fields)).ToArray());
        // The records of one parse share one header map object, even without a header row. For the
        // empty text there are no records, so the lambda never runs and records[0] is not reached.
        Assert.All(records, r => Assert.Same(records[0].HeaderMap, r.HeaderMap));
    }

    [Theory]
    [InlineData("a\rb")]
    [InlineData("a,b\r,c")]
    public void ALoneCarriageReturnStopsTheParse(string text)
    {
        // Outside quotes a carriage return must be followed by a line feed or by the end of the
        // text, as "a\r" in Cases shows.
        var e = Assert.Throws<FormatException>(() => CsvFile.Parse(text));
        Assert.Equal("Unexpected character after carriage return", e.Message);
    }

    [Fact]
    public void AQuotedCarriageReturnIsNotALineEnd()
    {
        Assert.Equal("a\rb", Assert.Single(CsvFile.Parse("\"a\rb\"")).Fields[0]);
    }

    [Fact]
    public void HeaderRowNamesTheColumnsExactly()
    {
        var (records, headers) = CsvFile.Parse("ID,Name\n1,Alpha\n2,Beta", containsHeaders: true);
        Assert.Equal(new[] { "ID", "Name" }, headers);
        Assert.Equal(new[] { "Alpha", "Beta" }, records.Select(r => r["Name"]));
        Assert.Throws<KeyNotFoundException>(() => records[0]["name"]);

        // The write by name lands in the field at the header's position, here 1, which the read by
        // index confirms.
        records[1]["Name"] = "Gamma";
        Assert.Equal("Gamma", records[1][1]);
    }

    [Fact]
    public void ARepeatedHeaderResolvesToItsLastPosition()
    {
        var (records, _) = CsvFile.Parse("X,Y,X\n1,2,3", containsHeaders: true);
        // X stands at positions 0 and 2; the later one wins, so the result is "3" and not "1".
        Assert.Equal("3", records[0]["X"]);
    }

    [Fact]
    public void AccessFailures()
    {
        var (records, headers) = CsvFile.Parse("A,B\nonly", containsHeaders: true);
        // The name B is known and resolves to position 1, but the row has one field, so the array
        // access fails rather than the name lookup.
        Assert.Throws<IndexOutOfRangeException>(() => records[0]["B"]);
        Assert.Throws<IndexOutOfRangeException>(() => records[0][1]);

        // Without a header row the shared map is empty: a name is simply not found.
        var (plain, none) = CsvFile.Parse("A,B", containsHeaders: false);
        Assert.Null(none);
        Assert.Throws<KeyNotFoundException>(() => plain[0]["A"]);

        // A null map is a different case from an empty one: it gives InvalidOperationException
        // instead of KeyNotFoundException.
        var loose = new Record(new[] { "x" }, null);
        Assert.Equal("No headers specified", Assert.Throws<InvalidOperationException>(() => loose["A"]).Message);

        // Empty text has no row to serve as the header, so asking for headers throws, while Cases
        // shows the plain parse returning no records.
        Assert.Throws<ArgumentOutOfRangeException>(() => CsvFile.Parse("", containsHeaders: true));
        Assert.NotNull(headers);
    }

    [Fact]
    public void RecordIsItsFields()
    {
        var record = CsvFile.Parse("a,b")[0];
        string[] fields = record;
        // The conversion hands out the record's own array and not a copy, so a write through it
        // changes the record.
        Assert.Same(record.Fields, fields);
        Assert.Equal(new[] { "a", "b" }, record.ToArray());
        Assert.Equal(2, record.Length);
    }

    [Fact]
    public void TheAssetParsesItsSourceAfreshEachTime()
    {
        var file = new CsvFile { source = new TextAsset("H\n1\n2"), containsHeaders = true };
        file.Parse();
        Assert.Equal(new[] { "H" }, file.Headers);
        Assert.Equal(2, file.Records.Length);

        // A second Parse replaces both results: Headers goes back to null, and "H" is now the
        // first data record.
        file.source = new TextAsset("H\n3");
        file.containsHeaders = false;
        file.Parse();
        Assert.Null(file.Headers);
        Assert.Equal(new[] { "H", "3" }, file.Records.Select(r => r[0]));
    }
}
