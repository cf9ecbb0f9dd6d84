using EightBall.Game.Shop;

namespace EightBall.Game.Tests.Shop;

/// <summary>The owned-items lists ("'0';'4'") as the shops and the in-match chat read them.</summary>
public class OwnedItemsTests
{
    [Theory]
    [InlineData("'3'", 3, true)]
    [InlineData(";'2';'5'", 5, true)]
    [InlineData("'0';'4'", 0, true)]
    [InlineData("'13'", 3, false)]
    [InlineData("'13'", 1, false)]
    [InlineData("3", 3, false)]
    [InlineData("", 0, false)]
    [InlineData(null, 0, false)]
    public void An_item_is_owned_only_when_its_quoted_number_is_in_the_list(string? list, int index, bool owned) =>
        Assert.Equal(owned, ShopText.Owns(list, index));
}
