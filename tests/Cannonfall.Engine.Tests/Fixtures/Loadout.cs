using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Scenes;

namespace Cannonfall.Engine.Tests.Fixtures;

/// <summary>A component with a field of each kind scene files fill, and methods for bindings to name.</summary>
public sealed class Loadout : Component
{
    public int count;
    public float speed;
    public string title = "";
    public bool armed;
    public Vector3 offset;
    public Color tint;
    public SceneObject? partner;
    public Transform? anchor;
    public Probe? probe;
    public int[] numbers = [];
    public List<SceneObject> group = [];
    public ButtonBinding? onPress;
    public List<Color> palette = [];
    public Tuning tuning = new();
    public Tuning[] presets = [];
    // Set by scene data only.
#pragma warning disable CS0649
    [SceneState] private int secret;
#pragma warning restore CS0649

    public List<string> calls = [];

    public int Secret => secret;

    public void Fire() => calls.Add("Fire");

    public void Pick(SceneObject picked) => calls.Add("Pick " + picked.Name);
}
