/*
 * Holds a remote fetch open, ends it as completed, faulted or canceled, and checks which advert
 * fields changed. Fetching builds the world and sets recognisable field values; each test then
 * ends the fetch through world.Remote and steps once, because the manager handles the outcome on a
 * later frame. The caller owns the returned world and disposes it.
 */
using Cannonfall.Services;

namespace Cannonfall.Tests.Services;

/// <summary>
/// What a fetch does to the manager's advert fields: a completed fetch reads "adPattern" and "adShowOrder" (the
/// defaults for what the server did not send), stopping at a value that is not a whole number; a faulted or canceled
/// fetch changes nothing. The scene's values before the fetch: adProfile NetworkA1, adShowOrder 5, adPattern 0.
/// </summary>
public sealed class RemoteValueTests
{
    private static (ServiceWorld World, AnalyticsManager Manager, Task Handled) Fetching()
    {
        var world = new ServiceWorld();
        AnalyticsManager manager = AnalyticsManager.Instance!;
        // Set before the two steps, the second of which starts the fetch, so these are the values
        // a failed read must leave standing.
        manager.adProfile = AdProfile.NetworkA1;
        manager.adShowOrder = 5;
        world.Step(2);
        Assert.Single(world.Remote.Fetches);
        Task handled = manager.FetchDataAsync();
        return (world, manager, handled);
    }

    /// <summary>
    /// Patterns 0, 2 and 3 switch adProfile, while 7 and -1 are stored in AdPattern but leave the
    /// profile alone. In the row "abc", "4" the pattern fails first, so the order stays 5 although
    /// 4 is valid; 99999999999 fails too, being above the int limit of 2147483647.
    /// </summary>
    public static TheoryData<string?, string?, int, AdProfile, int> Values() => new()
    {
        // adPattern, adShowOrder sent by the server (null: not sent) -> adPattern, adProfile, adShowOrder
        { "3", "4", 3, AdProfile.NetworkA2, 4 },
        { "0", "1", 0, AdProfile.All, 1 },
        { "7", null, 7, AdProfile.NetworkA1, 0 },
        { "-1", "2", -1, AdProfile.NetworkA1, 2 },
        { null, null, 2, AdProfile.NetworkB, 0 },
        { "abc", "4", 0, AdProfile.NetworkA1, 5 },
        { "1", "x", 1, AdProfile.NetworkA1, 5 },
        { "", "4", 0, AdProfile.NetworkA1, 5 },
        { "99999999999", "4", 0, AdProfile.NetworkA1, 5 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_completed_fetch_reads_the_values_in_order_and_stops_at_one_that_is_not_a_whole_number(
        string? pattern, string? order, int adPattern, AdProfile adProfile, int adShowOrder)
    {
        var (world, manager, handled) = Fetching();
        using (world)
        {
            var sent = new Dictionary<string, string>();
            if (pattern is not null) sent["adPattern"] = pattern;
            if (order is not null) sent["adShowOrder"] = order;

            world.Remote.Complete(sent);
            world.Step();

            Assert.True(handled.IsCompletedSuccessfully);
            Assert.Equal((adPattern, adProfile, adShowOrder), (manager.AdPattern, manager.adProfile, manager.adShowOrder));
            // A value not sent counts as its default, 2 or 0, which parses; reading ends at the
            // first bad value, so at most one line is logged.
            bool stopped = !int.TryParse(pattern ?? "2", out _) || !int.TryParse(order ?? "0", out _);
            Assert.Equal(stopped ? 1 : 0, world.Log.Count(l => l.Contains("not a whole number", StringComparison.Ordinal)));
        }
    }

    [Theory]
    [InlineData(true, "Fetch encountered an error.")]
    [InlineData(false, "Fetch canceled.")]
    public void A_faulted_or_canceled_fetch_says_so_and_leaves_every_field_as_it_was(bool faulted, string line)
    {
        var (world, manager, handled) = Fetching();
        using (world)
        {
            if (faulted) world.Remote.Fault();
            else world.Remote.Cancel();
            world.Step();

            // The manager absorbs the fault or cancellation: its own task ends normally and only
            // the log tells.
            Assert.True(handled.IsCompletedSuccessfully);
            Assert.Equal(line, world.Log[^1]);
            Assert.Equal((0, AdProfile.NetworkA1, 5), (manager.AdPattern, manager.adProfile, manager.adShowOrder));
        }
    }

    [Fact]
    public void The_fetch_is_handled_on_a_later_frame_and_the_level_data_is_the_remote_text()
    {
        var (world, manager, handled) = Fetching();
        using (world)
        {
            Assert.Equal("", manager.GetLevelData());

            world.Remote.Complete(new() { ["LevelData"] = "{\"waves\":[1,2]}", ["adPattern"] = "1" });
            // Completing the fetch changes nothing by itself; the fields wait for the next step.
            Assert.False(handled.IsCompleted);
            Assert.Equal(0, manager.AdPattern);
            world.Step();

            Assert.True(handled.IsCompletedSuccessfully);
            Assert.Equal(AdProfile.NetworkA1, manager.adProfile);
            Assert.Equal("{\"waves\":[1,2]}", manager.GetLevelData());
        }
    }
}
