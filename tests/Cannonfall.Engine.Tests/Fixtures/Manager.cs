using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Tests.Fixtures;

/// <summary>A manager as the game writes them: a static slot, kept across loads, and a later copy removes itself on creation.</summary>
public sealed class Manager : Probe
{
    public static Manager? instance;

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (instance.Exists() && instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        Runtime.KeepOnLoad(SceneObject);
    }
}
