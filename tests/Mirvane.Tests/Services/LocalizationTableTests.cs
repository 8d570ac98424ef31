/*
 * Feeds LocalizationTable.Parse a CSV text full of special cases and checks the cells, the
 * languages and the warnings it produces. Read parses the shared table and gathers the warnings in
 * a list, so that one test can look at cells and another at faults.
 */
using Mirvane.Core;

namespace Mirvane.Tests.Services;

public class LocalizationTableTests
{
    // One table with every shape the reader must handle; CRLF endings, a trailing break.
    private const string Table =
        "key,zh-CN,en-US,EN-us\r\n" +
        "title,米尔文,Mirvane,second column\r\n" +
        "greeting,\"你好, 世界\",\"Hello, \"\"world\"\"\"\r\n" +
        "story,\"第一行\r\n第二行, 还有逗号\",\"line one\nline \"\"two\"\"\"\r\n" +
        "after,之后,after\r\n" +
        "short,只有中文\r\n" +
        "empty,,\"\"\r\n" +
        "quote,\"\"\"\"\"\",\"\"\"\"\r\n" +
        "title,重复,duplicate\r\n" +
        "\r\n" +
        ",无键,no key\r\n" +
        "Title,大写,Capital\r\n";

    private static (LocalizationTable Table, List<string> Warnings) Read()
    {
        var warnings = new List<string>();
        return (LocalizationTable.Parse(Table, warnings.Add), warnings);
    }

    [Theory]
    [InlineData("zh-cn", "title", "米尔文")]
    [InlineData("en-us", "title", "Mirvane")] // the first of two en-us columns and the first of two "title" lines
    [InlineData("zh-cn", "greeting", "你好, 世界")]
    [InlineData("en-us", "greeting", "Hello, \"world\"")]
    [InlineData("zh-cn", "story", "第一行\n第二行, 还有逗号")]
    [InlineData("en-us", "story", "line one\nline \"two\"")]
    [InlineData("en-us", "after", "after")]
    [InlineData("zh-cn", "short", "只有中文")]
    [InlineData("en-us", "short", null)]
    [InlineData("zh-cn", "empty", "")]
    [InlineData("en-us", "empty", "")]
    [InlineData("zh-cn", "quote", "\"\"")]
    [InlineData("en-us", "quote", "\"")]
    [InlineData("en-us", "Title", "Capital")]
    [InlineData("zh-cn", "", null)]
    public void Cells_are_split_and_unquoted_as_the_table_format_says(string language, string key, string? expected)
    {
        var column = Read().Table.Column(language)!;
        // A missing key or cell reads as null, while a cell that is present but empty reads as an
        // empty string. In the quote row, the six quotes are an enclosing pair around two doubled
        // ones and give two; four give one.
        Assert.Equal(expected, column.GetValueOrDefault(key));
    }

    [Fact]
    public void Languages_are_lower_case_in_column_order_and_each_fault_is_one_warning()
    {
        var (table, warnings) = Read();
        Assert.Equal(["zh-cn", "en-us"], table.Languages);
        Assert.Collection(warnings,
            w => Assert.Contains("language \"en-us\" has a second column", w),
            w => Assert.Contains("line 8: key \"short\" has no text for en-us", w),
            w => Assert.Contains("line 11: key \"title\" was already defined on line 2", w),
            w => Assert.Contains("line 13: no key", w));
    }

    [Theory]
    [InlineData("")]
    [InlineData("key")]
    [InlineData("key,zh-cn\n\"unterminated,text")]
    public void Degenerate_tables_give_an_empty_or_partial_table_without_failing(string text)
    {
        var table = LocalizationTable.Parse(text, _ => { });
        // The first two texts have no language column and the third has one; the unterminated
        // quote must not make the parser throw.
        Assert.True(table.Languages.Count <= 1);
    }
}
