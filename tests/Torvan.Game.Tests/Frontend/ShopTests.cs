/*
 * Plays the character shop through the menu's own buttons and compares what the screen shows with
 * what the saves hold. Tests get their starting state from Shop, which fills the saves first, then
 * opens the menu scene and clicks through to the shop. PageTo moves to a hero by its number, which
 * also indexes Prices and the unlock keys. Buying, selecting and ad rewards are then checked twice
 * over, in the saved numbers and in the texts and controls. TorvanHandler.Live is static, so the
 * class joins the GameStatics collection, whose tests do not run in parallel with each other.
 */
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Frontend;

/// <summary>The character shop of the real "MainMenu" scene, reached and used through its controls.</summary>
[Collection(GameStatics.Name)]
public sealed class ShopTests
{
    private const string Selection = "UI/HeroSelection/SelectionPanel";
    private const string Buy = Selection + "/Purchase/Buy";
    private const string Select = Selection + "/Purchase/Select";
    private const string Price = Selection + "/Purchase/Buy/Amount";
    private const string Balance = "UI/TopBar/Coins/Balance";
    /// <summary>
    /// Indexed by hero number. Expected balances are worked out from it: hero 3 bought with 5000
    /// must leave 5000 - 3000 = 2000.
    /// </summary>
    private static readonly int[] Prices = [0, 500, 1500, 3000];

    /// <summary>
    /// The defaults describe a fresh install: no balance written, first-run mark 0, no hero owned.
    /// The saves must be written before the scene opens, because the shop already grants coins and
    /// unlocks hero 0 as it starts.
    /// </summary>
    private static GameFixture Shop(int? coins = null, int isFirst = 0, params int[] owned)
    {
        var s = GameFixture.FrontEnd();
        // Null leaves the key unwritten, which is not the same state as a saved balance of 0.
        if (coins is { } c) s.Prefs.SetInt(SaveKeys.TorvanEarning, c);
        // With 0 the shop adds its 500 coin grant and sets the mark to 1; tests that need an exact
        // balance pass 1.
        s.Prefs.SetInt(SaveKeys.IsFirst, isFirst);
        foreach (int hero in owned) s.Prefs.SetInt(SaveKeys.TorvanUnlock(hero), 1);
        s.Open(SceneNames.MainMenu);
        s.Click("UI/Home/Play");
        return s;
    }

    private static TorvanHandler Handler(GameFixture s) => s.Behaviour<TorvanHandler>("Shop");

    /// <summary>
    /// At most one of the two loops runs. The hero must be 0 to 3: paging stops at both ends, so
    /// the index can't reach any other number.
    /// </summary>
    private static void PageTo(GameFixture s, int hero)
    {
        while (Handler(s).Torvanindex < hero) s.Click(Selection + "/Next");
        while (Handler(s).Torvanindex > hero) s.Click(Selection + "/Previous");
    }

    private static float Fill(GameFixture s, string bar) =>
        s.Get($"{Selection}/Stats/{bar}/Track/Fill").GetComponent<Engine.Image>()!.FillAmount;

    [Fact]
    public void FreshInstall_FirstHeroShownAndOwned_FiveHundredCoins()
    {
        using GameFixture s = Shop();

        Assert.Equal(500, s.Coins);
        Assert.Equal("500", s.Text(Balance));
        Assert.Equal(1, s.Prefs.GetInt(SaveKeys.IsFirst));
        // Nothing wrote this key beforehand; the shop itself gives the first hero away.
        Assert.Equal(1, s.Prefs.GetInt(SaveKeys.TorvanUnlock(0)));
        Assert.True(s.Active("TorvanPack/Hero0"));
        Assert.False(s.Active("TorvanPack/Hero1"));
        Assert.False(s.Get(Buy).ActiveSelf);
        Assert.True(s.CanTap(Select));
        Assert.True(s.Active(Select + "/Indicator"));
        // Hero 0 is the lower end, so there is nothing to page back to.
        Assert.False(s.Get(Selection + "/Previous").ActiveSelf);
        Assert.True(s.CanTap(Selection + "/Next"));
        // the first hero's price, although it is owned, until the player pages or buys
        Assert.Equal("0", s.Text(Price));
        Assert.Equal(0.4f, Fill(s, "Damage"), 3);
        Assert.Equal(0.6f, Fill(s, "Health"), 3);
        Assert.Equal(0.5f, Fill(s, "Stamina"), 3);
    }

    [Fact]
    public void CoinsEarnedBeforeTheFirstShop_StayAndTheGrantComesOnTop()
    {
        using GameFixture s = Shop(coins: 1000);
        // The grant is added to the balance, not put in its place: 1000 + 500 = 1500.
        Assert.Equal(1500, s.Coins);
    }

    [Fact]
    public void ShopMadeAgain_BalanceAndFirstRunMarkUnchanged_FirstHeroOwnedAgain()
    {
        using GameFixture s = Shop(coins: 700, isFirst: 1);
        Assert.Equal(700, s.Coins);
        Assert.Equal(1, s.Prefs.GetInt(SaveKeys.IsFirst));
        // The unlock was not in the saves and the mark was already 1, so ownership of hero 0 does
        // not hang on the first run.
        Assert.Equal(1, s.Prefs.GetInt(SaveKeys.TorvanUnlock(0)));
    }

    [Theory]
    // hero, balance → bought
    [InlineData(1, 500, true)]
    [InlineData(1, 499, false)]
    [InlineData(2, 1500, true)]
    [InlineData(2, 1499, false)]
    [InlineData(3, 3000, true)]
    [InlineData(3, 5000, true)]
    public void Buy_WithEnoughCoins_PaysAndOwns_OneCoinShort_OpensTheStoreAndWritesNothing(int hero, int balance, bool bought)
    {
        using GameFixture s = Shop(coins: balance, isFirst: 1);
        PageTo(s, hero);
        // A separate dictionary, so that writes made by the click can't reach the copy it is
        // compared with.
        var before = new Dictionary<string, int>(s.Prefs.All);

        s.Click(Buy);

        if (bought)
        {
            // A balance equal to the price is enough: 500 - 500 leaves 0 for hero 1.
            Assert.Equal(balance - Prices[hero], s.Coins);
            Assert.Equal((balance - Prices[hero]).ToString(), s.Text(Balance));
            Assert.Equal(1, s.Prefs.GetInt(SaveKeys.TorvanUnlock(hero)));
            Assert.False(s.Get(Buy).ActiveSelf);
            Assert.True(s.CanTap(Select));
            Assert.Equal("", s.Text(Price));
            // buying does not select
            Assert.Equal(0, s.Prefs.GetInt(SaveKeys.Torvan));
            Assert.False(s.Active("UI/HeroSelection/StorePanel"));
        }
        else
        {
            // Compares the whole set of saves, so a key added by a refused purchase fails the test
            // as surely as a changed one.
            Assert.Equal(before, s.Prefs.All);
            Assert.True(s.Active("UI/HeroSelection/StorePanel"));
            Assert.False(s.Active("TorvanPack"));
            Assert.False(s.Active(Selection));
            // Closing the store must return to the hero that was paged to, not to hero 0.
            s.Click("UI/HeroSelection/StorePanel/Card/Back");
            Assert.True(s.Active($"TorvanPack/Hero{hero}"));
            Assert.True(s.Active(Selection));
        }
    }

    /// <summary>
    /// Buy is hidden once the hero is owned, so the second purchase calls BuyButt_ directly instead
    /// of clicking.
    /// </summary>
    [Theory]
    // hero, balance, owned from the saves → balance after the purchase is reached a second time
    [InlineData(1, 5000, false, 4500)]
    [InlineData(3, 5000, false, 2000)]
    [InlineData(2, 5000, true, 5000)]
    [InlineData(0, 5000, true, 5000)]
    public void BuyReachedAgainForAnOwnedHero_ChargesNothing(int hero, int balance, bool ownedBefore, int balanceAfter)
    {
        using GameFixture s = ownedBefore ? Shop(coins: balance, isFirst: 1, owned: hero) : Shop(coins: balance, isFirst: 1);
        PageTo(s, hero);
        // The paid purchase: hero 1 takes 5000 to 4500, and the repeat below must not take it on
        // to 4000. Heroes owned from the saves skip this and must keep all 5000.
        if (!ownedBefore) s.Click(Buy);

        // a key, a pad button or a second tap that reaches the operation once the hero is owned
        Handler(s).BuyButt_();

        Assert.Equal(balanceAfter, s.Coins);
        Assert.Equal(balanceAfter.ToString(), s.Text(Balance));
        Assert.Equal(1, s.Prefs.GetInt(SaveKeys.TorvanUnlock(hero)));
        Assert.False(s.Get(Buy).ActiveSelf);
        Assert.True(s.CanTap(Select));
        Assert.False(s.Active("UI/HeroSelection/StorePanel"));
    }

    /// <summary>
    /// Only hero 2 is owned beyond the first, so paging up goes from unowned to owned and back to
    /// unowned, and the controls have to switch both ways.
    /// </summary>
    [Fact]
    public void Paging_ShowsEachHeroWithItsPriceOrOwnership_AndNeverOffersAControlPastAnEnd()
    {
        using GameFixture s = Shop(coins: 0, isFirst: 1, owned: 2);
        for (int hero = 1; hero <= 3; hero++)
        {
            s.Click(Selection + "/Next");
            Assert.Equal(hero, Handler(s).Torvanindex);
            for (int other = 0; other < 4; other++) Assert.Equal(other == hero, s.Active($"TorvanPack/Hero{other}"));
            bool owned = hero == 2;
            Assert.Equal(owned ? "" : Prices[hero].ToString(), s.Text(Price));
            Assert.Equal(!owned, s.Get(Buy).ActiveSelf);
            Assert.Equal(owned, s.Button(Select).Interactable);
            Assert.Equal(owned, s.Active(Select + "/Indicator"));
            Assert.True(s.Get(Selection + "/Previous").ActiveSelf);
        }
        Assert.False(s.Get(Selection + "/Next").ActiveSelf);
        Assert.Equal(0.9f, Fill(s, "Damage"), 3);

        for (int hero = 2; hero >= 0; hero--)
        {
            s.Click(Selection + "/Previous");
            Assert.Equal(hero, Handler(s).Torvanindex);
            Assert.True(s.Get(Selection + "/Next").ActiveSelf);
        }
        Assert.False(s.Get(Selection + "/Previous").ActiveSelf);
        // Paging rewrites the price, so hero 0 now shows the empty text of an owned hero, where
        // the newly opened shop showed "0".
        Assert.Equal("", s.Text(Price));
    }

    /// <summary>
    /// The buttons are hidden at the ends, so the operations are called directly. The index must
    /// stay put and not wrap round from 3 to 0.
    /// </summary>
    [Fact]
    public void PagingOperationsAtTheEnds_LeaveTheHeroShown()
    {
        using GameFixture s = Shop(coins: 0, isFirst: 1);
        TorvanHandler shop = Handler(s);
        shop.Prevbutt_();
        Assert.Equal(0, shop.Torvanindex);
        PageTo(s, 3);
        shop.nextbutt_();
        Assert.Equal(3, shop.Torvanindex);
        Assert.True(s.Active("TorvanPack/Hero3"));
    }

    [Fact]
    public void BuyThenSelect_TheHeroIsTheOneToPlay_AndOnlyOwnedHeroesCanBeSelected()
    {
        using GameFixture s = Shop(coins: 2000, isFirst: 1);
        PageTo(s, 2);
        Assert.False(s.CanTap(Select));

        s.Click(Buy);
        s.Click(Select);

        Assert.Equal(2, s.Prefs.GetInt(SaveKeys.Torvan));
        Assert.Equal("Selected", s.Text(Selection + "/Purchase/Selected"));
        PageTo(s, 1);
        // The 500 coins left after paying 1500 would cover hero 1, but it has not been bought, so
        // the saved choice must stay 2.
        Assert.False(s.ClickButton(Select));
        Assert.Equal(2, s.Prefs.GetInt(SaveKeys.Torvan));
    }

    [Fact]
    public void RewardedAdWhileTheShopIsOpen_TheBalanceTextGoesUpAtOnce_NotOnceTheMenuIsGone()
    {
        using GameFixture s = Shop(coins: 0, isFirst: 1);
        Assert.Same(Handler(s), TorvanHandler.Live);
        s.AdService.GrantReward();
        Assert.Equal("1000", s.Text(Balance));

        s.Open(SceneNames.GameOver);
        // Live must be cleared with the scene, or a later reward would be sent to a shop that is
        // gone. The next reward then shows in the saved coins alone: 1000 + 1000 = 2000.
        Assert.Null(TorvanHandler.Live);
        s.AdService.GrantReward();
        Assert.Equal(2000, s.Coins);
    }
}
