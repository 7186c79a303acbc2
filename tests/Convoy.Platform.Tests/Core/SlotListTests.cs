/*
 * Checks that SlotList keeps each item's Slot equal to its index through adds, removals and calls
 * that must change nothing.
 */
namespace Convoy.Platform.Tests.Core;

public class SlotListTests
{
    private sealed class Item(string name)
    {
        public int Slot = -1;

        public override string ToString() => name;
    }

    [Fact]
    public void Removal_moves_the_last_item_into_the_gap_and_keeps_every_slot_true()
    {
        var list = new SlotList<Item>(static i => ref i.Slot);
        var (a, b, c, d) = (new Item("a"), new Item("b"), new Item("c"), new Item("d"));
        foreach (var item in new[] { a, b, c, d })
        {
            list.Add(item);
        }

        list.Add(b); // already in
        // Taking b out of a, b, c, d moves d to index 1, giving a, d, c; taking d out then moves c
        // there, giving a, c.
        list.Remove(b);
        list.Remove(b); // no longer in
        list.Remove(d);

        Assert.Equal([a, c], list.Items);
        Assert.All(list.Items, item => Assert.Same(item, list[item.Slot]));
        Assert.Equal(-1, b.Slot);
        Assert.Equal(-1, d.Slot);

        list.Add(b);
        Assert.Equal([a, c, b], list.Items);
        Assert.Equal(2, b.Slot);
    }

    [Fact]
    public void An_item_whose_slot_points_at_another_item_is_not_removed()
    {
        var list = new SlotList<Item>(static i => ref i.Slot);
        var member = new Item("member");
        list.Add(member);
        // Slot 0 is a valid index but holds member, so removal has to compare the item itself and
        // not only the slot.
        var stranger = new Item("stranger") { Slot = 0 };

        list.Remove(stranger);

        Assert.Same(member, Assert.Single(list.Items));
        Assert.Equal(0, member.Slot);
    }
}
