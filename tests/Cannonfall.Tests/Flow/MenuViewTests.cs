/*
 * Checks the menu's picture in two ways. One loads the level and the menu from the same saved
 * choices and compares the cannon look that is active in each. The other resizes the window and
 * projects the camera's framed box to the screen, to see that it fits between the progress record
 * and the PLAY button.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Rendering;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;
using Cannonfall.Shop;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Flow;

/// <summary>The menu's picture: the game's own cannon in the look the player wears, whole between the title and the buttons.</summary>
public sealed class MenuViewTests
{
    /// <summary>
    /// Returns the name of the one active child; the assertion fails if no look or more than one is
    /// showing.
    /// </summary>
    private static string WornOn(LevelHost host, string looks)
        => Assert.Single(host.Object(looks).Transform.Children, c => c.SceneObject.ActiveSelf).SceneObject.Name;

    [Theory]
    [InlineData(0, 0, 0, false)]
    [InlineData(0, 2, 0, true)]
    [InlineData(1, 0, 3, true)]
    [InlineData(1, 0, 3, false)]
    [InlineData(1, 8, 8, true)]
    [InlineData(3, 0, 0, true)]
    public void The_menus_cannon_wears_what_the_games_cannon_wears(int page, int p1Index, int p2Index, bool unlocked)
    {
        var saved = new Dictionary<string, int>
        {
            [ShopItemManager.currentPanelKey] = page,
            [CannonSelector.DefaultP1IndexKey] = p1Index,
            [CannonSelector.DefaultP2IndexKey] = p2Index,
        };
        if (unlocked)
        {
            // The first index is unlocked on page 0 and the second on page 1, each by a stored 1.
            saved[ShopItemManager.StateKey(0, p1Index)] = 1;
            saved[ShopItemManager.StateKey(1, p2Index)] = 1;
        }
        string inGame;
        // The game's host is disposed before the menu's is built, so the two never run side by
        // side; only the saved values carry over.
        using (var level = new LevelHost(saved: saved))
        {
            level.Step();
            inGame = WornOn(level, "Cannon/Gun/Looks");
        }
        using var menu = new LevelHost("Menu", saved: saved);
        menu.Step();

        Assert.Equal(inGame, WornOn(menu, "Cannon/Looks"));
        // A locked choice on a page other than 0 falls back to Iron, which keeps the comparison
        // from passing on two equally wrong looks.
        if (!unlocked && page != 0) Assert.Equal("Iron", inGame);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(720, 1560)]
    [InlineData(270, 480)]
    [InlineData(2560, 720)]
    [InlineData(480, 1440)]
    public void The_cannon_and_the_table_stand_whole_between_the_title_and_the_buttons(int width, int height)
    {
        using var menu = new LevelHost("Menu");
        menu.Runtime.Screen.Resize(width, height);
        menu.Step(2);
        Camera camera = Camera.Main(menu.Runtime)!;
        CameraFraming framing = camera.GetComponent<CameraFraming>()!;
        UiRect title = menu.Object("Canvas/Title").GetComponent<RectTransform>()!.ScreenRect;
        UiRect record = menu.Object("Canvas/Progress").GetComponent<RectTransform>()!.ScreenRect;
        UiRect play = menu.Object("Canvas/PlayButton").GetComponent<RectTransform>()!.ScreenRect;
        // Y grows upwards, so the record's top edge may reach the title's bottom edge, with one
        // pixel allowed for rounding.
        Assert.True(record.YMax <= title.Y + 1f, "the record sits under the title");

        // Every part of the cannon and the table lies in the framed box ...
        var renderers = new List<MeshRenderer>();
        menu.Object("Cannon").GetComponentsInChildren(renderers);
        menu.Object("Backdrop/Table").GetComponentsInChildren(renderers);
        // Guards the loop below, which would pass without checking anything if no renderers were
        // found.
        Assert.True(renderers.Count > 20);
        Vector3 lo = framing.center - framing.size / 2, hi = framing.center + framing.size / 2;
        foreach (MeshRenderer r in renderers)
        {
            Vector3 p = r.Transform.Position;
            // Clamping leaves a point unchanged only when it is already inside the box. The test
            // uses each part's position, not the extent of its mesh.
            Assert.True(Vector3.Clamp(p, lo, hi) == p, $"{r.SceneObject.Path} at {p} is outside the framed box");
        }
        // ... and every corner of the box shows in the window, between the record and the PLAY button.
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the side on each axis: i = 5 gives +0.5, -0.5, +0.5
            // of the size from the centre.
            Vector3 corner = framing.center + framing.size * new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            Vector3 s = camera.WorldToScreen(corner);
            Assert.InRange(s.X, 0f, width);
            Assert.InRange(s.Y, play.YMax, record.Y);
            // The corner must also lie in front of the camera, since a point behind it can still
            // project into the window.
            Assert.True(s.Z > 0f);
        }
    }
}
