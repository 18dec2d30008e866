using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;

namespace Cannonfall.Engine.Tests.Physics;

/// <summary>The cut-down table of candidate pairs: in place in a new world, and grown back by Jitter when a scene
/// needs more room, with nothing lost on the way.</summary>
public sealed class PairTableTests
{
    [Fact]
    public void A_new_world_starts_with_the_small_pair_table()
    {
        using var world = new PhysicsFixture();
        Assert.Equal(PairTable.Slots, PairTable.SlotCount(world.Physics.World.DynamicTree));
    }

    [Fact]
    public void A_scene_with_more_pairs_than_the_small_table_holds_grows_it_and_every_box_lands()
    {
        using var world = new PhysicsFixture();
        world.Floor();
        // 24 x 25 boxes a little apart, each over the floor: more than half the small table's slots in pairs.
        var boxes = new List<SceneObject>();
        for (int x = 0; x < 24; x++)
            for (int z = 0; z < 25; z++)
                boxes.Add(world.Box(new Vector3(x * 0.6f, 0.3f, z * 0.6f), new Vector3(0.5f)));

        world.Seconds(1f);

        Assert.True(PairTable.SlotCount(world.Physics.World.DynamicTree) > PairTable.Slots, "the table did not grow");
        Assert.All(boxes, b => Assert.InRange(b.Transform.Position.Y, 0.23f, 0.26f));
    }
}
