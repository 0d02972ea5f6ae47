/*
 * Pins the number and layout rules of PyJson, on which the exact text of the generated files
 * depends. Repr, Round and FloorDiv are tested on single values, Dump on a nested one, and Load by
 * a round trip through Dump.
 */
using GenKit;

namespace Generators.Tests;

public class PyJsonTests
{
    // The layout the committed content was first written in: these are the texts that writer gave.
    [Theory]
    [InlineData(1e-05, "1e-05")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(1e16, "1e+16")]
    [InlineData(1234567890123456.0, "1234567890123456.0")]
    [InlineData(123456789012345678.0, "1.2345678901234568e+17")]
    [InlineData(17.6, "17.6")]
    [InlineData(1.0 / 3, "0.3333333333333333")]
    [InlineData(-0.5, "-0.5")]
    [InlineData(0.1 + 0.2, "0.30000000000000004")]
    [InlineData(100.0, "100.0")]
    [InlineData(5e-324, "5e-324")]
    [InlineData(-0.0, "-0.0")]
    public void DoublesPrintInTheirShortestForm(double value, string text) => Assert.Equal(text, PyJson.Repr(value));

    /// <summary>
    /// Both 0.125 and 0.375 are exact in binary, so they are true ties: 12.5 goes to 12 and 37.5 to
    /// 38.
    /// </summary>
    [Theory]
    [InlineData(2.675, 2, 2.67)]   // the double is a little under 2.675
    [InlineData(0.125, 2, 0.12)]   // an exact half goes to the even digit
    [InlineData(0.375, 2, 0.38)]
    [InlineData(1.0 / 3, 4, 0.3333)]
    [InlineData(-1.005, 2, -1.0)]
    [InlineData(1e-05, 2, 0.0)]
    public void RoundingWorksOnTheExactBinaryValue(double x, int places, double expected) => Assert.Equal(expected, PyJson.Round(x, places));

    /// <summary>
    /// C# division cuts towards zero, so -120 / 16 would give -7; here -7.5 must become -8. Exact
    /// quotients such as -464 / 16 = -29 stay as they are.
    /// </summary>
    [Theory]
    [InlineData(-120, 16, -8)]
    [InlineData(-464, 16, -29)]
    [InlineData(120, 16, 7)]
    [InlineData(-128, 16, -8)]
    public void FloorDivisionRoundsDown(int a, int b, int expected) => Assert.Equal(expected, PyJson.FloorDiv(a, b));

    [Fact]
    public void DumpLaysOutNestedValuesAndKeepsTypesAndKeyOrder()
    {
        var o = new JObj { ["z"] = 1, ["a"] = new List<object?> { 2.0, "é\"\n", true, null }, ["e"] = new List<object?>(), ["o"] = new JObj() };
        Assert.Equal("{\n \"z\": 1,\n \"a\": [\n  2.0,\n  \"é\\\"\\n\",\n  true,\n  null\n ],\n \"e\": [],\n \"o\": {}\n}\n", PyJson.Dump(o, 1, false));
        // With the last argument true, é is written as an escape; with false it stays as it is.
        Assert.Contains("\"\\u00e9\\\"\\n\"", PyJson.Dump(o, 2, true));
    }

    [Fact]
    public void LoadKeepsWholeNumbersApartFromDoublesAndRoundTrips()
    {
        const string text = "{\n  \"b\": 1,\n  \"a\": [\n    1.0,\n    2.5e-07,\n    \"中\"\n  ]\n}\n";
        var o = (JObj)PyJson.Load(text)!;
        Assert.Equal(["b", "a"], o.Keys);
        // 1 must load as long and 1.0 as a double, or Dump could not give both back as they were
        // written.
        Assert.IsType<long>(o["b"]);
        Assert.Equal(text, PyJson.Dump(o, 2, false));
    }
}
