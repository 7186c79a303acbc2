/*
 * Pins down how an event record collects its attributes: appends chain on one record, the first
 * value of a name wins, names differ by case, and an untyped element or an index out of range
 * throws.
 */
using Convoy.Platform;

namespace Zandrel.Tests.Events;

public class AppEventDataTests
{
    [Fact]
    public void Append_keeps_the_first_value_of_each_name_in_first_append_order()
    {
        var record = new AppEventData(AppEventName.INTERSTITIAL_CLICK, 2f);

        // Six appends leave four attributes: the second WHERE and COUNT are dropped although their
        // values have another type, while lower-case where counts as a new name.
        var returned = record.Append("WHERE", "A").Append("COUNT", 3).Append("WHERE", 3).Append("RATE", 0.5f).Append("COUNT", "x").Append("where", 9);

        Assert.Same(record, returned);
        Assert.Equal(4, record.Count);
        Assert.Equal(["WHERE", "COUNT", "RATE", "where"], Enumerable.Range(0, record.Count).Select(i => record[i]._eventName));
        Assert.Equal(AppEventElement.PrimitiveType._string, record[0]._dataType);
        Assert.Equal("A", record[0].GetValue());
        Assert.Equal(3, record[1].GetValue());
        Assert.Equal(0.5f, record[2].GetValue());
        Assert.Equal(9, record[3].GetValue());
    }

    [Fact]
    public void An_untyped_element_logs_its_name_and_type_and_refuses_a_value()
    {
        using var log = Log.Capture();

        Assert.Throws<InvalidCastException>(() => new AppEventElement().GetValue());
        Assert.Contains(" is invalid primitive types. type : _none", log.Lines);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void An_index_outside_the_attributes_is_refused(int index)
    {
        // Two attributes make 0 and 1 the valid indexes, so -1 and 2 lie just past either end.
        var record = new AppEventData("E", 0f).Append("A", 1).Append("B", 2);

        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => record[index]);
    }
}
