using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Engine.Rendering;
using Cannonfall.Shop;

namespace Cannonfall.Tests.Shop;

/// <summary>The skin selector and the showcase on the real game scene: the cannon wears one unlocked look, and the shop shows it turning.</summary>
public sealed class SkinTests
{
    [Fact]
    public void While_the_shop_is_open_the_cannon_follows_the_chosen_unlocked_look_of_the_page_that_shows()
    {
        using var shop = new ShopLevel(new Dictionary<string, int> { ["p1item4unlocked"] = 1, ["p1unlockedcount"] = 2, ["p2item3unlocked"] = 1, ["p2unlockedcount"] = 1, ["currentI2Index"] = 2 });
        shop.Open();
        Assert.Equal(["Iron"], shop.WornLooks());

        shop.Press(0, 3);
        shop.Level.Step(2);
        Assert.Equal(["Copper"], shop.WornLooks());

        shop.Level.Click(ShopLevel.NextPage);
        shop.Level.Step(2);
        Assert.Equal(["Lava"], shop.WornLooks());

        shop.Press(1, 5);   // locked: nothing changes
        shop.Level.Step(2);
        Assert.Equal(["Lava"], shop.WornLooks());
    }

    [Theory]
    // saved page, chosen index of page 1, is that item unlocked -> looks on after a reload
    [InlineData(0, 4, false, "Iron")]      // a locked choice never dresses the cannon: the scene's own look stays
    [InlineData(0, 4, true, "Navy")]       // an unlocked one is the only look on, the scene's own switched off
    [InlineData(1, 4, true, "Iron")]       // page 2 showed last and its choice (item 1) is locked
    [InlineData(3, 4, true, "Iron")]       // a page that is neither switches nothing
    public void When_the_game_scene_starts_the_cannon_wears_the_chosen_look_of_the_page_saved_last_only_if_it_is_unlocked(int page, int chosen, bool unlocked, string worn)
    {
        var saved = new Dictionary<string, int> { ["currentPanelKey"] = page, ["currentI1Index"] = chosen };
        if (unlocked) { saved[ShopItemManager.StateKey(0, chosen)] = 1; saved["p1unlockedcount"] = 2; }
        using var shop = new ShopLevel(saved);
        shop.Level.Step();
        Assert.Equal([worn], shop.WornLooks());
    }

    [Fact]
    public void Pressing_a_locked_item_and_reloading_leaves_the_cannon_in_the_look_it_had()
    {
        using var shop = new ShopLevel();
        shop.Open();
        shop.Press(0, 6);
        shop.Reload();
        shop.Level.Step();
        Assert.Equal(["Iron"], shop.WornLooks());
        Assert.Equal(6, shop.Saved("currentI1Index"));
    }

    [Fact]
    public void The_showcase_shows_a_copy_of_the_worn_look_inside_its_frame_and_goes_away_with_the_shop()
    {
        using var shop = new ShopLevel(new Dictionary<string, int> { ["p2item1unlocked"] = 1, ["p2unlockedcount"] = 1, ["currentPanelKey"] = 1 });
        shop.Open();
        shop.Level.Click(ShopLevel.NextPage);
        shop.Level.Step(3);

        SceneObject stand = shop.Level.Object("Showcase");
        Assert.True(stand.ActiveInHierarchy);
        SceneObject copy = Assert.Single(shop.Level.Object("Showcase/Turntable/Pivot").Transform.Children).SceneObject;
        Assert.Equal("Royal Gold(Clone)", copy.Name);
        Assert.Equal("ROYAL GOLD", shop.Level.Object(ShopLevel.Panel + "/Card/Header/LookName").GetComponent<Cannonfall.Engine.UI.Text>()!.text);
        var renderers = new List<MeshRenderer>();
        copy.GetComponentsInChildren(renderers);
        Assert.All(renderers, r => Assert.False(r.castShadows));

        // The stand sits in the frame: its centre projects inside the frame's rectangle, nearer than anything of the scene.
        var frame = shop.Level.Object(ShopLevel.Panel + "/Card/Showcase").GetComponent<Cannonfall.Engine.UI.RectTransform>()!.ScreenRect;
        System.Numerics.Vector3 s = shop.Level.Camera.WorldToScreen(stand.Transform.Position);
        Assert.True(frame.Contains(new System.Numerics.Vector2(s.X, s.Y)), $"stand at {s}, frame {frame}");

        float before = shop.Level.Object("Showcase/Turntable").Transform.LocalEulerAngles.Y;
        shop.Level.Step();
        Assert.NotEqual(before, shop.Level.Object("Showcase/Turntable").Transform.LocalEulerAngles.Y);

        shop.Level.Click(ShopLevel.Panel + "/Card/CloseButton");
        shop.Level.Step();
        Assert.False(stand.ActiveInHierarchy);
    }

    /// <summary>Whatever moves what the showcase is fitted from, in any frame (the panel's slide, a resize, the camera, the
    /// frame's rectangle, or the stand moved by other code), the stand and the backdrop are back in the frame by the end of it.</summary>
    [Theory]
    [InlineData("sliding in")]
    [InlineData("standing")]
    [InlineData("window")]
    [InlineData("camera moved")]
    [InlineData("frame moved")]
    [InlineData("stand moved")]
    [InlineData("backdrop turned")]
    public void The_showcase_stays_fitted_to_its_frame_whatever_moves(string change)
    {
        using var shop = new ShopLevel();
        shop.Level.Step();
        shop.Level.TapElement(ShopLevel.ShopButton);
        shop.Level.Step(change == "sliding in" ? 4 : 60);
        SceneObject stand = shop.Level.Object("Showcase");
        Transform backdrop = shop.Level.Object("Showcase/Backdrop").Transform;
        RectTransform window = shop.Level.Object(ShopLevel.Panel + "/Card/Showcase").GetComponent<RectTransform>()!;
        switch (change)
        {
            case "window": shop.Runtime.Screen.Resize(1280, 720); break;
            case "camera moved": shop.Level.Camera.Transform.Position += new System.Numerics.Vector3(0.3f, 0.2f, -0.5f); break;
            case "frame moved": window.anchoredPosition += new System.Numerics.Vector2(60f, -80f); break;
            case "stand moved": stand.Transform.Position += new System.Numerics.Vector3(1f, 0f, 0f); break;
            case "backdrop turned": backdrop.Rotation = System.Numerics.Quaternion.Identity; break;
        }
        shop.Level.Step();

        UiRect frame = window.ScreenRect;
        System.Numerics.Vector3 s = shop.Level.Camera.WorldToScreen(stand.Transform.Position);
        Assert.Equal(frame.Center.X, s.X, 0.05f);
        Assert.Equal(frame.Center.Y - 0.04f * frame.Height, s.Y, 0.05f);
        System.Numerics.Vector3 b = shop.Level.Camera.WorldToScreen(backdrop.Position);
        Assert.Equal(frame.Center.X, b.X, 0.05f);
        Assert.Equal(frame.Center.Y, b.Y, 0.05f);
        Assert.True(System.Numerics.Quaternion.Dot(shop.Level.Camera.Transform.Rotation, backdrop.Rotation) is > 0.99999f or < -0.99999f,
            $"backdrop turned to {backdrop.Rotation}");
    }
}
