/*
 * Runs literal SELECT statements on an in-memory SQLite database and reads the results through
 * Row, so no table or store is needed. ReadAsync does the work for both tests: one compares the
 * mapped values, the other the error for an unknown column.
 */
using Microsoft.Data.Sqlite;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Tests;

/// <summary>The store maps rows by column name: a statement's column order and the case of its names do not matter.</summary>
public sealed class RowTests
{
    private static async Task<List<T>> ReadAsync<T>(string sql, Func<Row, T> map)
    {
        // An in-memory database lives as long as its connection, so the connection stays open
        // until the last row is mapped.
        await using var connection = new SqliteConnection("Data Source=:memory:");
        await connection.OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        await using var reader = await cmd.ExecuteReaderAsync();
        // One Row serves the whole result. The map therefore has to copy values out while the
        // reader stands on that row, not keep the Row for later.
        var row = new Row(reader);
        var list = new List<T>();
        while (await reader.ReadAsync())
        {
            list.Add(map(row));
        }
        return list;
    }

    /// <summary>
    /// Both statements yield the same two rows. In a UNION ALL the column names come from the first
    /// SELECT and the second is matched by position, so its values must follow the same order.
    /// </summary>
    [Theory]
    [InlineData("SELECT 7 AS id, 'Seven' AS name, NULL AS store_link, 1 AS show_ads UNION ALL SELECT 8, 'Eight', 'https://a', 0")]
    [InlineData("SELECT 1 AS SHOW_ADS, NULL AS Store_Link, 'Seven' AS name, 7 AS id UNION ALL SELECT 0, 'https://a', 'Eight', 8")]
    public async Task Every_row_is_read_by_name_whatever_the_order_and_case_of_the_columns(string sql)
    {
        var rows = await ReadAsync(sql, r => (r.Int("id"), r.Text("name"), r.TextOrNull("store_link"), r.Bit("show_ads")));

        Assert.Equal([(7, "Seven", null, true), (8, "Eight", "https://a", false)], rows);
    }

    [Fact]
    public async Task A_name_the_statement_does_not_return_is_a_clear_failure()
    {
        // The statement returns one row so that the map runs. The message must carry the name
        // asked for and the names that were there.
        var ex = await Assert.ThrowsAsync<InvalidOperationException>(() => ReadAsync("SELECT 7 AS id, 'Seven' AS name", r => r.Int("project_id")));

        Assert.Contains("\"project_id\"", ex.Message);
        Assert.Contains("id, name", ex.Message);
    }
}
