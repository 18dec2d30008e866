using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.PlayerState;
using Cannonfall.RewardChest;

namespace Cannonfall.Tests.RewardChest;

/// <summary>The board of nine chests: its build on every opening, its cells, the saved keys and the labels.</summary>
public sealed class RewardBoardTests
{
    private const string Card = ChestWorld.Card;

    [Fact]
    public void A_first_launch_with_no_keys_shows_the_advert_button_and_neither_the_key_label_nor_the_prompt()
    {
        using var world = new ChestWorld();
        world.Open();

        Assert.True(world.Shows(Card + "/AdWatchButton"));
        Assert.False(world.Shows(Card + "/ChanceLeft"));
        Assert.False(world.Shows(Card + "/TapToOpen"));
        Assert.False(world.Shows(Card + "/UnlockDragonButton"));
        Assert.Equal("Chance Left 0", world.Text(Card + "/ChanceLeft"));
        Assert.Equal("100", world.Text(Card + "/Prize/Total"));
        // The first wave's award is the only gems of a fresh game.
        Assert.Equal(world.Gems.ToString(), world.Text(Card + "/GemCounter/Count"));
        Assert.Equal(10, world.Gems);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_opening_leaves_exactly_nine_closed_chests_named_0_to_8_in_their_places(bool panelStartedBefore)
    {
        using var world = new ChestWorld(keys: 2);
        if (panelStartedBefore)
        {
            // A panel that is on when the wave starts builds its board in its start, before any opening.
            world.Level.Object(ChestWorld.Panel).SetActive(true);
            world.Level.Step();
            Assert.Equal(9, world.CellsOnBoard().Count);
        }

        for (int opening = 0; opening < 2; opening++)
        {
            world.Open();
            List<SceneObject> cells = world.CellsOnBoard();
            Assert.Equal(["0", "1", "2", "3", "4", "5", "6", "7", "8"], cells.Select(c => c.Name));
            Assert.Equal(cells, world.Board.Cells);
            for (int i = 0; i < 9; i++)
            {
                Vector3 place = RandomRewardPanelManager.getItemPosition(i);
                Assert.Equal(place, cells[i].Transform.LocalPosition);
                Assert.Equal(new Vector2(place.X, place.Y), cells[i].GetComponent<RectTransform>()!.anchoredPosition);
                Assert.Equal("closed", world.Picture(i));
                Assert.Equal((-1, -1, -1), world.Board.CellRow(i));
            }
            world.Close();
        }
    }

    [Theory]
    [InlineData(0, -195f, 190f)]
    [InlineData(2, 195f, 190f)]
    [InlineData(4, 0f, 0f)]
    [InlineData(6, -195f, -190f)]
    [InlineData(8, 195f, -190f)]
    public void Cells_sit_in_columns_195_apart_and_rows_190_apart(int cell, float x, float y)
        => Assert.Equal(new Vector3(x, y, 0f), RandomRewardPanelManager.getItemPosition(cell));

    [Theory]
    // saved keys, keys added, saved afterwards
    [InlineData(0, 3, 3)]
    [InlineData(2, 3, 3)]
    [InlineData(3, 3, 3)]
    [InlineData(1, 1, 2)]
    [InlineData(2, int.MaxValue, 3)]
    public void Added_keys_are_saved_up_to_three(int saved, int added, int expected)
    {
        using var world = new ChestWorld(keys: saved);
        var state = SavedState.Of(world.Runtime);

        RandomRewardPanelManager.addUnlockedKeysAmount(state, added);

        Assert.Equal(expected, world.Keys);
        Assert.Equal(expected == 3, RandomRewardPanelManager.isUnlockedKeysFulled(state));
    }

    [Fact]
    public void Reopening_shows_nine_closed_chests_again_with_the_keys_as_they_were_and_the_next_chest_pays_2()
    {
        using var world = new ChestWorld(keys: 3);
        world.Open();
        Assert.Equal(2, world.OpenChest(4));
        Assert.Equal(3, world.OpenChest(0));
        world.Close();

        world.Open();

        Assert.All(Enumerable.Range(0, 9), i => Assert.Equal("closed", world.Picture(i)));
        Assert.Equal(1, world.Keys);
        Assert.Equal("Chance Left 1", world.Text(Card + "/ChanceLeft"));
        Assert.Equal(2, world.OpenChest(4));
    }

    [Theory]
    [InlineData("0,1,2,3,4,5,6,7,8")]
    [InlineData("8,7,6,5,4,3,2,1,0")]
    [InlineData("4,0,8,2,6,1,7,3,5")]
    public void Rewards_come_in_table_order_whatever_chest_is_touched_and_each_shows_what_it_paid(string order)
    {
        using var world = new ChestWorld(keys: 3);
        world.Open();
        int start = world.Gems;
        var paid = new List<int>();

        foreach (int cell in order.Split(',').Select(int.Parse))
        {
            if (world.Board.KeysInHand == 0) world.Board.provideContentForViewAdd(true, "house");
            int gems = world.OpenChest(cell);
            paid.Add(gems);
            Assert.Equal($"reward {gems}", world.Picture(cell));
            Assert.Equal(world.Gems.ToString(), world.Text(Card + "/GemCounter/Count"));
        }

        Assert.Equal([2, 3, 5, 8, 10, 10, 12, 15, 35], paid);
        Assert.Equal(start + 100, world.Gems);
        Assert.True(world.Board.isCollectCompleted());
        Assert.Equal(0, world.Board.currentCollectableItemsIndex());
    }

    [Fact]
    public void After_the_ninth_reward_only_the_unlock_button_shows_even_with_keys_left()
    {
        using var world = new ChestWorld(keys: 3);
        world.Open();
        for (int cell = 0; cell < 9; cell++)
        {
            if (cell is 3 or 6 or 8) world.Board.provideContentForViewAdd(true, "house");
            world.OpenChest(cell);
            Assert.Equal(cell == 8, world.Shows(Card + "/UnlockDragonButton"));
        }

        Assert.Equal(2, world.Keys);
        Assert.False(world.Shows(Card + "/ChanceLeft"));
        Assert.False(world.Shows(Card + "/TapToOpen"));
        Assert.False(world.Shows(Card + "/AdWatchButton"));
        Assert.Single(world.Level.Host.Capture.Lines, l => l.Contains("unlockdargon btn is set visible", StringComparison.Ordinal));

        // A fresh board hides it again.
        world.Close();
        world.Open();
        Assert.False(world.Shows(Card + "/UnlockDragonButton"));
        Assert.True(world.Shows(Card + "/TapToOpen"));
    }

    [Fact]
    public void Each_build_tallies_461_weighted_draws_largest_first_and_leaves_the_rewards_in_table_order()
    {
        using var world = new ChestWorld();
        world.Open();
        RandomRewardPanelManager board = world.Board;

        var rows = Enumerable.Range(0, 9).Select(board.HandOutRow).ToList();
        Assert.Equal(461, rows.Sum(r => r.Tally));
        Assert.Equal(rows.Select(r => r.Tally).OrderDescending(), rows.Select(r => r.Tally));
        Assert.Equal([2, 3, 5, 8, 10, 10, 12, 15, 35], rows.Select(r => r.Amount));
        Assert.All(rows, r => Assert.Equal((3, 0), (r.Kind, r.Taken)));
    }
}
