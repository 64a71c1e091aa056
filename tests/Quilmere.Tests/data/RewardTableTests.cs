/*
 * Checks the tables that pay out or sell something: section rewards, challenge chests, guide
 * steps, the shop, the piggy bank, wheels, daily gifts and the calendar. Each test loads a few
 * rows into a fresh TablesHost, chosen so that a limit, a tie or a -1 cell decides the answer.
 * Draws are random and unseeded, so they are repeated many times and judged by their share or by
 * which ids turn up.
 */
namespace Quilmere.Tests.Data;

public class RewardTableTests
{
    /// <summary>
    /// Enough repeats to make chance failures negligible: an entry with a quarter of the weight is
    /// missed in all 2000 draws with a probability of 0.75 to the power 2000.
    /// </summary>
    private const int Draws = 2000;

    [Fact]
    public void SectionsTakeTheFirstMatchAndGroupsDrawByWeight()
    {
        using var t = new TablesHost();
        t.Tables.GetSectionReward().LoadTable(TableFixtures.Table(["id", "start", "end", "section", "group"],
            [1, 1, 10, 1, 1], [2, 5, 20, 2, 2], [3, 21, 30, 3, 3], [4, 31, 40, 4, 0]));
        t.Tables.GetSectionRewardGroup().LoadTable(TableFixtures.Table(
            ["id", "coins", "diamond", "hint1", "hint2", "hint3", "group", "section_reward_weight"],
            [1, 10, 0, 0, 0, 0, 1, 1], [2, 20, 0, 0, 0, 0, 1, 3], [3, 30, 0, 0, 0, 0, 2, 0], [4, 0, 1, 0, 0, 0, 0, 5]));
        var sections = t.Tables.GetSectionReward();
        // Section 7 lies in both 1-10 and 5-20, and the earlier row wins. Section 10 still belongs
        // to row 1 because the end is inclusive, while 11 is left to row 2.
        Assert.Equal(1, sections.FindSection(7)!.Id);
        Assert.Equal(2, sections.FindSection(11)!.Id);
        Assert.Equal(1, sections.FindSection(10)!.Id);
        Assert.Null(sections.FindSection(41));

        var groups = t.Tables.GetSectionRewardGroup();
        var drawn = Enumerable.Range(0, Draws).Select(_ => groups.DrawReward(1)!.Id).ToList();
        // Weights 1 and 3 give id 2 three quarters of the draws, about 1500 of 2000. The band of
        // 1300 to 1700 is some ten standard deviations to each side.
        Assert.InRange(drawn.Count(id => id == 2), Draws * 0.65, Draws * 0.85);
        Assert.Null(groups.DrawReward(2));  // every weight 0
        Assert.Null(groups.DrawReward(0));  // a group of 0 pays nothing, even with rows
        Assert.Null(groups.DrawReward(9));
    }

    [Fact]
    public void DailyChallengeChestsAndGuideSteps()
    {
        using var t = new TablesHost();
        t.Tables.GetDailyChallengeMonth().LoadTable(TableFixtures.Table(
            ["id", "name", "star_count", "coin_num", "diamond_num", "hint1_num", "hint2_num", "hint3_num"],
            [1, "a", 5, 100, -1, 1, -1, 0], [2, "b", 12, 200, 5, -1, 2, -1], [3, "c", 25, 500, 10, 2, 2, 2]));
        var month = t.Tables.GetDailyChallengeMonth();
        var first = month.GetEntryByID(1)!;
        // A prize is missing when its cell is -1, not when it is 0: row 1 has hint3_num 0 and
        // HasHint3 is still true.
        Assert.Equal((true, false, true, false, true), (first.HasCoin, first.HasDiamond, first.HasHint1, first.HasHint2, first.HasHint3));
        Assert.Equal(25, month.BarLength);
        // The callback tells which chests are already opened. With chest 1 opened the next is
        // chest 2, which needs 12 stars, so 11 are too few and 12 suffice.
        var next = month.GetFirstUnopened(e => e.Id == 1)!;
        Assert.Equal((2, false, true), (next.Id, next.IsReady(11), next.IsReady(12)));

        t.Tables.GetLevelGuide().LoadTable(TableFixtures.Table(["ID", "level", "step", "num", "item", "text"],
            [1, 3, 1, -1, "hint1", "TID_A"], [2, 4, 1, 2, "hint2", "TID_B"], [3, 5, 1, 3, "shuffle", "TID_C"], [4, 6, 1, 3, "coin", "TID_D"]));
        var guide = t.Tables.GetLevelGuide();
        // GrantedCount turns a num of -1 into 0. It is also 0 for items that are not hints: the
        // shuffle and coin rows both say 3 and grant nothing.
        Assert.Equal((1, 0), (guide.GetEntryByID(1)!.HintKind, guide.GetEntryByID(1)!.GrantedCount));
        Assert.Equal((2, 2), (guide.GetEntryByID(2)!.HintKind, guide.GetEntryByID(2)!.GrantedCount));
        Assert.True(guide.GetEntryByID(3)!.IsShuffle);
        Assert.Equal(0, guide.GetEntryByID(3)!.GrantedCount);
        Assert.Equal(0, guide.GetEntryByID(4)!.GrantedCount);
    }

    /// <summary>
    /// StoreRow fills these 34 columns by position, so a column added, removed or moved here needs
    /// the same change there.
    /// </summary>
    private static readonly string[] StoreColumns =
    [
        "id", "gp_prod_id", "ios_prod_id", "name", "order", "one_usd_value", "is_round", "tag", "extra_tag_color", "extra_tag",
        "icon_index", "title", "type", "product_type", "product_identifier_android", "product_identifier_ios", "price_dollar",
        "coin_num", "diamond_num", "hint1_num", "hint2_num", "hint3_num", "no_ads", "is_limited", "limited_time",
        "is_limited_number", "refresh", "sign_in", "first_ads", "no_diamond", "no_coin", "res", "extra_multiple", "item_pack",
    ];

    /// <summary>
    /// The limit goes to is_limited_number, signIn to sign_in and pack to item_pack, the last cell.
    /// The defaults describe a plain item without a purchase limit or an offer template of its own.
    /// </summary>
    private static object[] StoreRow(int id, int order, double price, int signIn = 0, int limit = 0, string pack = "-1") =>
        [id, "gp", "ios", "n", order, 0, 0, 0, 0, 0, "i", "t", "coin", 0, "a", "b", price, 100, 0, 0, 0, 0, 0, 0, 0, limit, 0, signIn, 0, 0, 0, "", 0, pack];

    [Fact]
    public void ShopOrderPricesAndOffers()
    {
        using var t = new TablesHost();
        t.Tables.GetIapStore().LoadTable(TableFixtures.Table(StoreColumns,
            StoreRow(1, 3, 4.99), StoreRow(2, -1, 1.99), StoreRow(3, 1, 5), StoreRow(4, 3, 10, signIn: 1, limit: 2, pack: "Big_Offer"), StoreRow(5, 0, 0.99)));
        var store = t.Tables.GetIapStore();
        // An order of -1 hides row 2, but 0 is listed and comes first. Rows 1 and 4 share order 3
        // and keep their table order.
        Assert.Equal(new[] { 5, 3, 1, 4 }, store.GetListedByOrder().Select(e => e.Id));
        Assert.False(store.GetEntryByID(2)!.IsListed);
        Assert.Equal("$ 4.99", store.GetEntryByID(1)!.PriceLabel);
        // A whole price shows no decimals, and the zero of 10 below must survive that shortening.
        Assert.Equal("$ 5", store.GetEntryByID(3)!.PriceLabel);
        Assert.Equal("$ 10", store.GetEntryByID(4)!.PriceLabel);
        Assert.Equal("$ 0.99", store.GetEntryByID(5)!.PriceLabel);

        var offer = store.GetEntryByID(4)!;
        Assert.True(offer.IsOfferBundle);
        // The argument is the number already bought: with a limit of 2, one purchase leaves room
        // and the second reaches it.
        Assert.Equal((false, true), (offer.IsLimitReached(1), offer.IsLimitReached(2)));
        Assert.Equal("Big_Offer", offer.OfferTemplate);
        Assert.False(store.GetEntryByID(1)!.IsOfferBundle);
        // An item_pack of "-1" selects the default template.
        Assert.Equal("Gift_Bag_Dialog", store.GetEntryByID(1)!.OfferTemplate);
        // A limit of 0 means no limit, so even 100 purchases do not reach it.
        Assert.False(store.GetEntryByID(1)!.IsLimitReached(100));
    }

    [Theory]
    [InlineData(1, 50, EPiggyBankState.None)]     // below bottom
    [InlineData(1, 100, EPiggyBankState.CanBuy)]
    [InlineData(1, 299, EPiggyBankState.CanBuy)]
    [InlineData(1, 300, EPiggyBankState.Full)]
    [InlineData(2, 9, EPiggyBankState.None)]
    [InlineData(2, 10, EPiggyBankState.CanBuy)]
    [InlineData(3, 60, EPiggyBankState.None)]     // bottom not below top
    [InlineData(4, 5, EPiggyBankState.CanBuy)]   // a negative bottom is only a low one
    public void PiggyBankStateFollowsItsKindsLimits(int kind, int value, EPiggyBankState expected)
    {
        using var t = new TablesHost();
        // Row 1 is judged by its coin limits, 100 to 300; the 999 in its diamond columns would
        // give a wrong state if they were read. Row 2 is judged by its diamond limits, 10 to 50.
        t.Tables.GetPiggyBank().LoadTable(TableFixtures.Table(
            ["id", "init_coin", "init_diamond", "target_word_coin", "level_clear_diamond", "coin_bottom", "diamond_bottom", "coin_top", "diamond_top"],
            [1, 0, 0, 2, 1, 100, 999, 300, 999], [2, 0, 0, 0, 1, 0, 10, 0, 50], [3, 0, 0, 0, 0, 50, 0, 50, 0], [4, 0, 0, 0, 0, -1, 0, 10, 0]));
        // Both limits are inclusive: 100 can be bought and 300 is full. Kind 3 has 50 as bottom
        // and top, and its 60 gives None, so the check that bottom is below top comes before the
        // check for full.
        Assert.Equal(expected, t.Tables.GetPiggyBankByID(kind)!.StateOf(value));
    }

    [Fact]
    public void WheelsNeverDrawANegativeOrZeroWeight()
    {
        using var t = new TablesHost();
        // The weights are -5, 1, 0 and 3. Added as they stand they would total -1, so the negative
        // one has to count as 0, leaving 1 and 3 to share the draws.
        t.Tables.GetWheelMain().LoadTable(TableFixtures.Table(["id", "type", "count", "des", "main_wheel_weight", "is_special"],
            [1, 0, 25, "", -5, 0], [2, 1, 5, "", 1, 0], [3, 0, 30, "", 0, 0], [4, 0, 100, "", 3, 1]));
        t.Tables.GetWheelLevel().LoadTable(TableFixtures.Table(["id", "type", "count", "des", "level_wheel_weight", "is_special"],
            [1, 0, 50, "", -5, 0], [2, 2, 1, "", 0, 0]));
        var main = t.Tables.GetWheelMain();
        var drawn = Enumerable.Range(0, Draws).Select(_ => main.Draw()!.Id).ToHashSet();
        Assert.Equal(new HashSet<int> { 2, 4 }, drawn);
        // Without any positive weight there is nothing to draw, and the result is null instead of
        // some default row.
        Assert.Null(t.Tables.GetWheelLevel().Draw());
        // The picture depends on type and amount: 25 of type 0 has one, 30 of type 0 has none, and
        // neither has 5 of type 1.
        Assert.Equal((0, true), (main.GetEntryByID(1)!.Weight, main.GetEntryByID(1)!.HasCoinPicture));
        Assert.False(main.GetEntryByID(3)!.HasCoinPicture);
        Assert.False(main.GetEntryByID(2)!.HasCoinPicture);
    }

    [Fact]
    public void DailyGiftsAndTheSevenDayCalendar()
    {
        using var t = new TablesHost();
        t.Tables.GetDailyGift().LoadTable(TableFixtures.Table(["id", "type", "reward_id", "num", "weight"],
            [1, "coin", 0, 50, 1], [2, "coin", 0, 20, 1], [3, "coin", 0, 20, 1], [4, "coin", 0, 1500, 0]));
        var gifts = t.Tables.GetDailyGift();
        // Rows 2 and 3 tie for the smallest num, 20, and the earlier one is taken.
        Assert.Equal(2, gifts.GetAutomaticBox()!.Id);
        Assert.Equal("+1,500", gifts.GetEntryByID(4)!.NumLabel);
        Assert.DoesNotContain(4, Enumerable.Range(0, Draws).Select(_ => gifts.Draw()!.Id));

        t.Tables.GetEvent().LoadTable(TableFixtures.Table(["id", "day", "type", "num"],
            [1, 1, 1, 100], [2, 2, 2, 5], [3, 3, 3, 1], [4, 4, 4, 1], [5, 5, 5, 2]));
        var calendar = t.Tables.GetEvent().GetCalendar();
        // Five rows have to fill seven days, so the last row is repeated for days 6 and 7.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 5, 5 }, calendar.Select(e => e.Id));
        Assert.Equal(new[] { "Icon/Icon_Double_Coin", "Icon/Icon_Diamond", "Icon/Icon_Hint1", "Icon/Icon_Hint2", "Icon/Icon_Hint3" },
            calendar.Take(5).Select(e => e.IconResource));
        // The argument runs two behind the day number: -1 makes day 1 today, and 1 makes day 3
        // today.
        Assert.True(calendar[0].IsToday(-1));
        Assert.True(calendar[2].IsToday(1));
        Assert.False(calendar[2].IsToday(2));

        // Loading again replaces the earlier rows. With no last row to repeat, the calendar is
        // empty and not padded to seven.
        t.Tables.GetEvent().LoadTable(TableFixtures.Table(["id", "day", "type", "num"]));
        Assert.Empty(t.Tables.GetEvent().GetCalendar());
    }
}
