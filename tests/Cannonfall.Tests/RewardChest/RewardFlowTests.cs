/*
 * Drives the reward panel through a ChestWorld, touching cells and stepping the level clock, then
 * compares gems, keys and the picture each cell shows. Payment is settled by the touch itself
 * while the pictures follow the clock, so the timing tests note Level.Time right after a touch and
 * measure from there. Keys come from the constructor, from a direct provideContentForViewAdd call
 * or from a house advert played to its end. Given a FakeAdverts package, a world only records
 * advert requests, and nothing is granted unless a test answers them.
 */
using Cannonfall.Engine.Core;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.RewardChest;

/// <summary>Touching chests, the two-step reveal, and keys from a rewarded advert (the house adverts or a stand-in).</summary>
public sealed class RewardFlowTests
{
    private const string Card = ChestWorld.Card;

    [Fact]
    public void A_chest_pays_at_once_then_shows_the_open_chest_after_half_a_second_and_its_reward_three_tenths_later()
    {
        using var world = new ChestWorld(keys: 3);
        world.Open();
        int gems = world.Gems;

        world.Touch(4);
        double touched = world.Level.Time;
        Assert.Equal(gems + 2, world.Gems);
        Assert.Equal(2, world.Keys);
        Assert.Equal((3, 2, 1), world.Board.CellRow(4));
        Assert.Equal("Chance Left 2", world.Text(Card + "/ChanceLeft"));

        var seen = new List<(double At, string Picture)>();
        while (world.Level.Time < touched + 1.0)
        {
            world.Level.Step();
            // Only changes of picture are kept: the first step records whatever is showing, later
            // steps a picture that differs from the last one.
            if (seen.Count == 0 || seen[^1].Picture != world.Picture(4)) seen.Add((world.Level.Time - touched, world.Picture(4)));
        }

        Assert.Equal(["closed", "open", "reward 2"], seen.Select(s => s.Picture));
        // A change can only be seen on a step, so it may show up to one 1/60 s frame late; 1e-6
        // absorbs rounding in the summed time.
        Assert.InRange(seen[1].At, 0.5, 0.5 + 1 / 60.0 + 1e-6);
        Assert.InRange(seen[2].At, 0.8, 0.8 + 1 / 60.0 + 1e-6);
    }

    [Fact]
    public void A_second_chest_within_half_a_second_does_nothing_and_after_it_opens_while_the_first_still_shows_its_open_chest()
    {
        using var world = new ChestWorld(keys: 3);
        world.Open();
        int gems = world.Gems;
        world.Touch(0);
        double first = world.Level.Time;

        world.Level.RunSeconds(0.3);
        world.Touch(1);
        Assert.Equal(("closed", gems + 2, 2), (world.Picture(1), world.Gems, world.Keys));

        while (world.Level.Time < first + 0.55) world.Level.Step();
        // At about 0.55 s the 0.5 s block is over, but the first chest's reward, due at 0.8 s, is
        // not out yet.
        world.Touch(1);
        Assert.Equal("open", world.Picture(0));
        // The first chest paid 2 and the second 3, so gems rise by 5 and the three keys fall to
        // one.
        Assert.Equal((gems + 5, 1), (world.Gems, world.Keys));
        world.Level.RunSeconds(1.0);
        Assert.Equal(("reward 2", "reward 3"), (world.Picture(0), world.Picture(1)));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void Touching_an_opened_chest_does_nothing_with_keys_or_without(int keysAfter)
    {
        var adverts = new FakeAdverts();
        using var world = new ChestWorld(package: adverts, keys: 1);
        world.Open();
        world.OpenChest(2);
        // The only key went on chest 2, so this grant takes the count from 0 to 3; the other case
        // stays at 0, where a closed chest would ask for an advert.
        if (keysAfter > 0) world.Board.provideContentForViewAdd(true, "house");
        int gems = world.Gems;

        world.Touch(2);
        world.Level.RunSeconds(1.0);

        Assert.Equal((gems, keysAfter, "reward 2"), (world.Gems, world.Keys, world.Picture(2)));
        Assert.Empty(adverts.Rewarded);
        Assert.False(world.Shows(Card + "/NoAdvert"));
    }

    [Fact]
    public void With_no_keys_a_closed_chest_asks_for_a_rewarded_advert_instead_of_opening()
    {
        var adverts = new FakeAdverts();
        using var world = new ChestWorld(package: adverts);
        world.Open();

        world.Touch(5);

        Assert.Single(adverts.Rewarded);
        Assert.Equal("closed", world.Picture(5));
        Assert.Equal((10, 0), (world.Gems, world.Keys));
        Assert.Contains("RewardedVideo: isAvailable: True", world.Level.Host.Capture.Lines);
    }

    [Theory]
    [InlineData("chest")]
    [InlineData("button")]
    public void With_no_advert_available_the_notice_shows_for_half_a_second_and_nothing_else_changes(string asked)
    {
        var adverts = new FakeAdverts { Available = false };
        using var world = new ChestWorld(package: adverts);
        world.Open();

        if (asked == "chest") world.Touch(3);
        else world.TouchAdvertButton();
        double at = world.Level.Time;

        Assert.True(world.Shows(Card + "/NoAdvert"));
        // With 1/60 s frames the last pass ends below 0.497 s, still inside the half second; the
        // extra 0.05 s then carries the clock beyond it.
        while (world.Level.Time < at + 0.48) { world.Level.Step(); Assert.True(world.Shows(Card + "/NoAdvert")); }
        world.Level.RunSeconds(0.05);
        Assert.False(world.Shows(Card + "/NoAdvert"));
        // ShowRewardedVideo passes a request on even when nothing is available, so an empty list
        // means availability was checked before calling it.
        Assert.Empty(adverts.Rewarded);
        Assert.Equal((10, 0, "closed"), (world.Gems, world.Keys, world.Picture(3)));
        Assert.True(world.Shows(Card + "/AdWatchButton"));
    }

    [Fact]
    public void A_house_advert_watched_to_the_end_with_no_keys_gives_three_and_the_panel_offers_the_chests()
    {
        using var world = new ChestWorld();
        world.Open();

        world.TouchAdvertButton();
        Assert.True(world.Adverts.IsShowingRewarded);
        world.Level.RunSeconds(world.Adverts.Settings.RewardedSeconds + 0.1);

        Assert.False(world.Adverts.IsShowing);
        Assert.Equal(3, world.Keys);
        Assert.Equal(3, world.Board.KeysInHand);
        Assert.Equal("Chance Left 3", world.Text(Card + "/ChanceLeft"));
        Assert.True(world.Shows(Card + "/ChanceLeft"));
        Assert.True(world.Shows(Card + "/TapToOpen"));
        Assert.False(world.Shows(Card + "/AdWatchButton"));
        Assert.Equal(2, world.OpenChest(0));
    }

    [Fact]
    public void A_house_advert_closed_early_gives_no_keys_and_shows_nothing_new()
    {
        using var world = new ChestWorld();
        world.Open();
        world.TouchAdvertButton();
        world.Level.RunSeconds(1.0);

        world.Level.TapElement("Services/AdvertOverlay/Rewarded/CloseButton");
        // Running the full length again after the close would bring out a late grant if the
        // advert's timer were still counting.
        world.Level.RunSeconds(world.Adverts.Settings.RewardedSeconds);

        Assert.False(world.Adverts.IsShowing);
        Assert.Equal(0, world.Keys);
        Assert.True(world.Shows(Card + "/AdWatchButton"));
        Assert.False(world.Shows(Card + "/ChanceLeft"));
        Assert.Contains("House adverts: rewarded advert closed early", world.Level.Host.Capture.Lines);
    }

    [Fact]
    public void Switching_the_panel_off_during_a_reveal_stops_it_and_the_next_opening_starts_afresh()
    {
        using var world = new ChestWorld(keys: 3);
        world.Open();
        world.Touch(6);
        // 0.2 s is short of the 0.5 s at which the chest would change, so the reveal is still
        // pending when the panel goes off.
        world.Level.RunSeconds(0.2);
        SceneObject cell = world.Level.Object(ChestWorld.Panel + "/6");

        world.Board.crossCallBack();
        world.Level.RunSeconds(1.0);
        Assert.False(world.Board.CanOpenNow);
        Assert.True(cell.Transform.Find("imgLocked")!.SceneObject.ActiveSelf);

        world.Open();
        Assert.True(world.Board.CanOpenNow);
        Assert.All(Enumerable.Range(0, 9), i => Assert.Equal("closed", world.Picture(i)));
        // Two keys are left from the first opening, and the payment is 2 again, not 3: the
        // sequence of rewards restarts with the panel.
        Assert.Equal(2, world.OpenChest(6));
    }
}
