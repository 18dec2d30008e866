/*
 * Checks which key the attribution manager hands to its client, and that a second manager starts
 * no client of its own. RecordingAttribution notes a key only on Connect, so its list shows both
 * the key used and the number of starts. The first manager to come alive becomes Instance, and a
 * later one removes its whole object.
 */
using Cannonfall.Engine.Core;
using Cannonfall.Services;

namespace Cannonfall.Tests.Services;

/// <summary>The attribution manager's key: blank takes the default key of the settings, anything else is used as set.</summary>
public sealed class AttributionManagerTests
{
    [Theory]
    [InlineData(null, ServiceWorld.DefaultKey)]
    [InlineData("", ServiceWorld.DefaultKey)]
    [InlineData(" \t ", ServiceWorld.DefaultKey)]
    [InlineData("OWNKEY0123456789OWNKEY0123456789", "OWNKEY0123456789OWNKEY0123456789")]
    public void A_blank_key_takes_the_default_and_keeps_it_and_a_set_key_is_used_as_it_is(string? key, string used)
    {
        using var world = new ServiceWorld(scene: "Menu", load: false);
        SceneObject holder = world.Runtime.CreateObject("Attribution");
        // While the object is inactive the new component does not start, which leaves time to set
        // APIKey before the manager reads it.
        holder.SetActive(false);
        AttributionManager manager = holder.AddComponent<AttributionManager>();
        manager.APIKey = key;
        holder.SetActive(true);

        Assert.Same(manager, AttributionManager.Instance);
        Assert.Equal([used], world.Attribution.Connected);
        Assert.Equal(used, manager.APIKey);
        Assert.Contains("AttributionManager: starting the attribution client", world.Log);
        Assert.DoesNotContain(world.Log, l => l.Contains(used, StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_manager_removes_its_object_and_starts_no_second_client()
    {
        using var world = new ServiceWorld();
        SceneObject copy = world.Runtime.CreateObject("Another");
        AttributionManager second = copy.AddComponent<AttributionManager>();
        // The loaded scene's manager already holds Instance; this step gives the copy's removal
        // time to take effect.
        world.Step();

        Assert.NotSame(second, AttributionManager.Instance);
        Assert.False(copy.Exists());
        Assert.Single(world.Attribution.Connected);
    }
}
