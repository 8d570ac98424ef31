/*
 * Shows when a BindableProperty tells its listeners about a write. Setting Value compares the new
 * value with the held one and calls OnChange, then OnChangeWithOldVal, only if they differ, while
 * Clear goes back to the default without a call. The text form is covered too, with its null and
 * culture cases.
 */
using System.Globalization;
using Mirvane.Core;

namespace Mirvane.Tests.HotRuntime;

public class BindablePropertyTests
{
    [Fact]
    public void A_different_value_notifies_both_listeners_in_order_and_an_equal_one_nobody()
    {
        var calls = new List<string>();
        var property = new BindableProperty<int>(3)
        {
            OnChange = v => calls.Add($"new {v}"),
            OnChangeWithOldVal = (o, n) => calls.Add($"old {o} new {n}"),
        };

        // The first write changes 3 to 5 and makes both calls; the second finds 5 already held and
        // adds nothing to the list.
        property.Value = 5;
        property.Value = 5;
        Assert.Equal(new[] { "new 5", "old 3 new 5" }, calls);
        Assert.Equal(5, (int)property);
    }

    [Fact]
    public void Clear_resets_silently_and_the_default_then_counts_as_unchanged()
    {
        int calls = 0;
        var property = new BindableProperty<int>(7) { OnChange = _ => calls++ };
        // Had Clear left the 7 in place, writing 0 would count as a change and raise calls to 1.
        property.Clear();
        property.Value = 0;
        Assert.Equal(0, property.Value);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Reference_values_compare_by_their_own_equality_and_print_null()
    {
        int calls = 0;
        var property = new BindableProperty<string?>(null) { OnChange = _ => calls++ };
        Assert.Equal("null", property.ToString());
        property.Value = null;
        // Built at run time, so it is a different object from the literal "aa" below; only
        // comparison by content keeps the count at 1.
        property.Value = new string('a', 2);
        property.Value = "aa";                // equal text, another object: no change
        Assert.Equal(1, calls);
        Assert.Equal("aa", property.ToString());
    }

    [Fact]
    public void Text_follows_the_current_culture()
    {
        // The culture belongs to the running thread, so it is put back even when an assertion
        // fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1,5", new BindableProperty<double>(1.5).ToString());
            Assert.Equal("True", new BindableProperty<bool>(true).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
