/*
 * Checks how many cells the shop grid has, first as a pure calculation, then in a freshly started
 * scene, then while cars are bought in a running scene. The last two can differ for the same
 * number of owned cars, because a running grid grows later than a new one is sized.
 */
namespace Convoy.Game.Tests.Shop;

public sealed class ShopGridTests
{
    /// <summary>
    /// The steps are uneven: 11 cells last up to six owned cars, 14 cover seven and eight, 17 cover
    /// nine to eleven, and twelve reach 20. The total caps the result, so one owned car of 8 gives
    /// 8 cells and not 11.
    /// </summary>
    [Theory]
    [InlineData(1, 20, 11)]
    [InlineData(6, 20, 11)]
    [InlineData(7, 20, 14)]
    [InlineData(8, 20, 14)]
    [InlineData(9, 20, 17)]
    [InlineData(11, 20, 17)]
    [InlineData(12, 20, 20)]
    [InlineData(20, 20, 20)]
    [InlineData(1, 8, 8)]
    public void The_grid_shows_five_cells_beyond_the_owned_cars_in_rows_of_three_up_to_the_total(int owned, int total, int cells) =>
        Assert.Equal(cells, MNUI.GetCarCellCount(owned, total));

    [Theory]
    [InlineData(1, 11)]
    [InlineData(7, 14)]
    [InlineData(9, 17)]
    public async Task A_scene_shows_its_grid_at_once_with_pictures_on_the_owned_cars_only(int owned, int cells)
    {
        await using var rig = ShopRig.Offline();
        ShopRig.Own(owned);
        rig.StartScene();

        var ui = rig.Ui;
        Assert.Equal(cells, ui._carCellCount);
        Assert.Equal(cells, ui._scCarCellList.Count);
        Assert.Equal(cells, ui._trCarCellParent!.ChildCount);
        for (var i = 0; i < cells; i++)
        {
            var cell = rig.Cell(i);
            Assert.Equal(i, cell._idx);
            Assert.Equal(i < owned ? 1 : 0, cell._onBuy);
            Assert.Equal(i < owned, cell._imgCar!.Enabled);
            if (i < owned)
            {
                Assert.Same(MNRes.Instance._sprCarImg[i], cell._imgCar.Sprite);
            }
        }
    }

    [Fact]
    public async Task Within_a_scene_the_seventh_car_keeps_eleven_cells_the_eighth_grows_to_fourteen_and_each_grant_scrolls_to_the_top()
    {
        await using var rig = ShopRig.Offline();
        ShopRig.Own(6);
        ShopRig.SetCoins(200);
        rig.StartScene();
        rig.OpenShop();
        var scroll = rig.Ui._ShopScroll!;

        // Set to the bottom before each purchase, so that reading 1 afterwards proves the grant
        // scrolled the list.
        scroll.VerticalNormalizedPosition = 0f;
        rig.Click(rig.Ui._btnBuyCar[0]);
        rig.AwaitCarChange();
        Assert.Equal(7, ShopRig.Owned);
        // A scene started with seven cars has 14 cells, but this one started with six and keeps
        // its 11 until the eighth car arrives.
        Assert.Equal(11, rig.Ui._scCarCellList.Count);
        Assert.Equal(1, rig.Cell(6)._onBuy);
        Assert.True(rig.Cell(6)._imgCar!.Enabled);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        scroll.VerticalNormalizedPosition = 0f;
        rig.Click(rig.Ui._btnBuyCar[0]);
        rig.AwaitCarChange();
        Assert.Equal(8, ShopRig.Owned);
        Assert.Equal(14, rig.Ui._carCellCount);
        Assert.Equal(Enumerable.Range(0, 14), rig.Ui._scCarCellList.Select(c => c._idx));
        Assert.All(rig.Ui._scCarCellList.Skip(8), c => Assert.Equal(0, c._onBuy));
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        Assert.Equal(0, ShopRig.Coins);
    }
}
