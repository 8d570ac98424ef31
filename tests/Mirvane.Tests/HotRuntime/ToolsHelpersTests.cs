/*
 * Table-driven checks of the small helpers in Tools: size text, Unix time stamps, conversion of
 * simple values and suffix completion. Where the result depends on the current culture, the test
 * sets one and restores the old one in a finally block, so tests that run later on the same thread
 * are not affected.
 */
using System.Globalization;
using Mirvane.Core;

namespace Mirvane.Tests.HotRuntime;

using Tools = Mirvane.Core.Tools;

public class ToolsHelpersTests
{
    /// <summary>
    /// The unit steps up at exactly 1024, so 1023 stays in bytes. 1536 / 1024 gives 1.50KB, and
    /// 5767168 / 1048576 gives 5.50MB.
    /// </summary>
    [Theory]
    [InlineData(1536f, "1.50KB")]
    [InlineData(1048576f, "1.00MB")]
    [InlineData(1023f, "1023.00B")]
    [InlineData(1024f, "1.00KB")]
    [InlineData(0f, "0.00B")]
    [InlineData(5767168f, "5.50MB")]
    public void Display_sizes_have_two_decimals_and_a_unit(float bytes, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(expected, Tools.GetDisplaySize(bytes));
            // German writes a decimal comma, so the same call must now give "1,50KB" for 1536.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(expected.Replace('.', ','), Tools.GetDisplaySize(bytes)); // the current culture's separator
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_time_stamp_counts_whole_seconds_since_1970_utc()
    {
        Assert.Equal(1, Tools.ToTimeStamp(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc)));
        // The 999 milliseconds are cut off, not rounded up to 2.
        Assert.Equal(1, Tools.ToTimeStamp(new DateTime(1970, 1, 1, 0, 0, 1, 999, DateTimeKind.Utc)));
        // The clock may pass into the next second between the two readings, so one second either
        // way is accepted.
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(Tools.TimeStamp, now - 1, now + 1);
    }

    /// <summary>
    /// Each row is value, target type, expected result. Empty or unreadable text gives the target's
    /// default, 0 for int and null for a class, but a null value stays null even when the target is
    /// int.
    /// </summary>
    public static TheoryData<object?, Type, object?> Conversions => new()
    {
        { "", typeof(int), 0 },
        { "", typeof(string), "" },       // already of the type
        { "", typeof(Uri), null },        // reference type: default
        { "12", typeof(int), 12 },
        { 12, typeof(string), "12" },      // only the source's converter can do it
        { "True", typeof(bool), true },
        { "nonsense", typeof(int), 0 },    // a failed conversion gives the default
        { "nonsense", typeof(Version), null },
        { null, typeof(int), null },
        { 3L, typeof(long), 3L },
        { "1.5", typeof(double), 1.5 },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Simple_values_convert_through_type_converters(object? value, Type destination, object? expected)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The "1.5" row needs a culture whose decimal separator is a point.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(expected, Tools.ConvertSimpleType(value, destination));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("HotUpdateScripts", ".dll", "HotUpdateScripts.dll")]
    [InlineData("HotUpdateScripts.dll", ".dll", "HotUpdateScripts.dll")]
    [InlineData("HotUpdateScripts.DLL", ".dll", "HotUpdateScripts.DLL.dll")] // case-sensitive
    [InlineData("a.dll.x", ".dll", "a.dll.x.dll")]                         // only at the end
    public void EnsureEndWith_appends_a_missing_suffix_once(string source, string suffix, string expected)
    {
        // The helper changes the caller's variable through ref; calling it again on its own result
        // must add nothing.
        Tools.EnsureEndWith(ref source, suffix);
        Assert.Equal(expected, source);
        Tools.EnsureEndWith(ref source, suffix);
        Assert.Equal(expected, source);
    }
}
