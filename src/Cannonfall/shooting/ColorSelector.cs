using Cannonfall.Engine.Core;
using Cannonfall.Engine.Input;
using Cannonfall.Engine.Rendering;

namespace Cannonfall.Shooting;

/// <summary>
/// Gives its object a colour drawn at random from <see cref="colors"/> each time the space key goes down,
/// and logs it as RGBA(r, g, b, a) with three decimals. The colour goes on the renderer's own material copy,
/// so other objects that share the scene material keep theirs.
/// </summary>
public sealed class ColorSelector : Component
{
    /// <summary>The palette, set in the scene.</summary>
    public List<Color> colors = [];

    private Color selectedColor;

    /// <summary>The colour drawn last (the default colour before the first draw).</summary>
    internal Color SelectedColor => selectedColor;

    protected override void OnFrame()
    {
        if (Input.KeyWentDown(Key.Space)) ChangeColor();
    }

    private void ChangeColor()
    {
        if (colors is null || colors.Count == 0)
        {
            Log.WarningOnce($"ColorSelector on \"{SceneObject.Path}\" has no colours to choose from; the colour stays as it is");
            return;
        }
        selectedColor = colors[Random.Range(0, colors.Count)];
        Log.Info(selectedColor.ToString());
        MeshRenderer? renderer = GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.OwnMaterial.color = selectedColor;
    }
}
