using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;

namespace Cannonfall.Engine.Tests.Physics;

/// <summary>
/// A tower of ten 1 m boxes held frozen and then released all at once, with nothing touching it. Layouts are
/// authored with each box sunk 1 cm into the one below: the depth contacts rest at, so the release finds every
/// contact already formed and the tower neither drops (boxes placed exactly touching free-fall level by level) nor
/// settles further.
/// </summary>
public sealed class StackingTests
{
    [Fact]
    public void A_tower_of_ten_boxes_released_at_once_stands_for_ten_seconds_with_its_top_moving_less_than_2_cm()
    {
        using var world = new PhysicsFixture();
        world.Floor();
        const float size = 1f, overlap = 0.01f;
        var boxes = new List<SceneObject>();
        for (int k = 0; k < 10; k++)
        {
            SceneObject box = world.Box(new Vector3(0f, size / 2f - overlap / 2f + k * (size - overlap), 0f), new Vector3(size), mass: 0.0025f, name: $"Box{k}");
            PhysicsFixture.Freeze(box.GetComponent<PhysicsBody>()!);
            boxes.Add(box);
        }
        world.Step(3);
        Vector3 top = boxes[^1].Transform.Position;
        foreach (SceneObject box in boxes) PhysicsFixture.Release(box.GetComponent<PhysicsBody>()!);

        float worst = 0f;
        for (int i = 0; i < 500; i++)
        {
            world.Step();
            worst = MathF.Max(worst, Vector3.Distance(top, boxes[^1].Transform.Position));
        }
        Assert.True(worst < 0.02f, $"the top box moved up to {worst * 1000f:F1} mm");
    }
}
