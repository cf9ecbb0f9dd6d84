/*
 * Checks that table numbers and record names convert both ways, and that text which is no table's
 * exact name is refused.
 */
namespace EightBall.Realtime.Tests.Tables;

/// <summary>The record names of the tables, which the game writes and the services read back.</summary>
public class MatchTableNamesTests
{
    [Theory]
    [InlineData(0, "EGG")]
    [InlineData(3, "HARARE-ZIMBABWE")]
    [InlineData(13, "JOHANNESBURG-SOUTH AFRICA")]
    [InlineData(14, "Table_14")]
    [InlineData(250, "Table_250")]
    public void Each_table_has_its_city_name_and_a_table_beyond_the_list_a_numbered_one(int table, string name)
    {
        Assert.Equal(name, MatchTables.NameOf(table));
        Assert.True(MatchTables.TryNumberOf(name, out var back));
        Assert.Equal(table, back);
    }

    /// <summary>
    /// Each table has one accepted spelling: Table_3 fails because table 3 is HARARE-ZIMBABWE, and
    /// Table_014 because 14 is written Table_14.
    /// </summary>
    [Theory]
    [InlineData("Table_3")]
    [InlineData("Table_014")]
    [InlineData("Table_-2")]
    [InlineData("table_14")]
    [InlineData("Table_")]
    [InlineData("NAIROBI")]
    public void A_name_no_table_has_gives_no_number(string name) =>
        Assert.False(MatchTables.TryNumberOf(name, out _));
}
