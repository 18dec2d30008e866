using System.Text.Json.Nodes;
using Cannonfall.Tools.LevelGen;
using static Cannonfall.Tools.ShopGen.Ui;

namespace Cannonfall.Tools.ShopGen;

/// <summary>
/// The shop's scene content: the look models on the cannon, the shop managers, the 3D showcase, and the shop panel.
///
/// The panel fills the screen: a header (title, gems, close), the showcase window (an open frame through which the
/// 3D showcase, fitted to it every frame, shows the chosen look turning on its stand, with its name and the preview
/// picture), and the body: the two pages of nine item buttons in a paged view with arrows and dots, the buy button
/// with its price, the chest button and the reset button, whose confirmation covers the panel. In a wide window
/// the panel keeps its portrait width and dark sides fill the rest.
/// </summary>
internal static class ShopWriter
{
    public const string LooksPath = "Cannon/Gun/Looks";
    /// <summary>The menu's cannon wears the same models, dressed by a WornLook on their parent.</summary>
    public const string MenuLooksPath = "Cannon/Looks";
    public const string ManagerName = "Shop";
    public const string ShowcaseName = "Showcase";
    public const string PanelPath = "Canvas/ShopPanel";
    private const string Card = PanelPath + "/Card";
    private const string PagesPath = Card + "/Body/Pages";

    /// <summary>Seconds between highlight steps, and frames between clearings of the highlight: each lit button stays lit
    /// until the next step (a step selects the next one) and a clearing now and then ends the last.</summary>
    private const float RandomDelay = 0.14f;
    private const int FrameInterval = 75;

    private const float HeaderHeight = 400, BodyHeight = 1090, Cell = 196, Gap = 16;
    private const string Ink = "#13213a";

    public static string Icon(Look look) => $"looks/{look.Slug}.png";
    public static string ChosenIcon(Look look) => $"looks/{look.Slug}_chosen.png";
    public const string LockedIcon = "looks/locked.png";

    public static string ButtonPath(int page, int item) => $"{PagesPath}/Content/Page{page + 1}/P{page + 1}B{item + 1}";

    public static JsonObject Looks() => new()
    {
        ["name"] = "Looks",
        ["children"] = new JsonArray([.. ShopGen.Looks.Page1.Concat(ShopGen.Looks.Page2).Select((l, i) => (JsonNode)LookWriter.Model(l, active: i == 0))]),
    };

    /// <summary>The same 18 models for the menu's cannon, with the component that puts on the look the player wears.</summary>
    public static JsonObject MenuLooks()
    {
        JsonArray Models(int page) => [.. Page(page).Select(l => (JsonNode)Ref($"{MenuLooksPath}/{l.ObjectName}"))];
        JsonObject looks = Looks();
        looks["components"] = new JsonArray(new JsonObject { ["type"] = "WornLook", ["itemsP1"] = Models(0), ["itemsP2"] = Models(1) });
        return looks;
    }

    /// <summary>The looks' own materials (the menu needs these only).</summary>
    public static IEnumerable<(string, JsonObject)> LookMaterials()
    {
        foreach (Look look in ShopGen.Looks.Page1.Concat(ShopGen.Looks.Page2))
            foreach (var m in LookWriter.Materials(look)) yield return m;
    }

    public static IEnumerable<(string, JsonObject)> Materials()
    {
        foreach (var m in LookMaterials()) yield return m;
        yield return ("showcaseBackdrop", new JsonObject { ["color"] = "#0b1424", ["smoothness"] = 0f, ["emission"] = "#0e1a2e" });
        yield return ("showcaseStand", new JsonObject { ["color"] = "#2a3f66", ["smoothness"] = 0.6f });
        yield return ("showcaseStandRim", new JsonObject { ["color"] = "#d4a531", ["smoothness"] = 0.85f, ["emission"] = "#2a1c00" });
    }

    /// <summary>The root "Shop": the grid, purchase and price (ShopItemManager) and the skin selector with its 18 models.</summary>
    public static JsonObject Manager()
    {
        JsonArray Sprites(int page, Func<Look, string> icon) => [.. Page(page).Select(l => (JsonNode)icon(l))];
        JsonArray Buttons(int page) => [.. Enumerable.Range(0, 9).Select(i => (JsonNode)Ref(ButtonPath(page, i)))];
        JsonArray Models(int page) => [.. Page(page).Select(l => (JsonNode)Ref($"{LooksPath}/{l.ObjectName}"))];
        return Node(ManagerName,
        [
            new JsonObject
            {
                ["type"] = "ShopItemManager",
                ["frameInterval"] = FrameInterval,
                ["randomDelay"] = RandomDelay,
                ["randomButton"] = Ref(Card + "/Body/BuyButton"),
                ["buttonsPanel1"] = Buttons(0),
                ["buttonsPanel2"] = Buttons(1),
                ["locked"] = LockedIcon,
                ["unlockedP1"] = Sprites(0, Icon),
                ["unlockedP2"] = Sprites(1, Icon),
                ["unlockedClickedP1"] = Sprites(0, ChosenIcon),
                ["unlockedClickedP2"] = Sprites(1, ChosenIcon),
                ["enoughGemButton"] = "ui/buy.png",
                ["notEnoughGemButton"] = "ui/buy_empty.png",
            },
            new JsonObject { ["type"] = "CannonSelector", ["itemsP1"] = Models(0), ["itemsP2"] = Models(1) },
        ]);
    }

    /// <summary>The 3D stand the showcase window looks at, switched on while the shop is open: a backdrop, a stand, a turntable and a confetti burst.</summary>
    public static JsonObject Showcase()
    {
        static JsonObject Renderer(string mesh, string material) => new() { ["type"] = "MeshRenderer", ["mesh"] = mesh, ["material"] = material, ["castShadows"] = false };
        return new JsonObject
        {
            ["name"] = ShowcaseName,
            ["active"] = false,
            ["children"] = new JsonArray
            {
                new JsonObject { ["name"] = "Backdrop", ["components"] = new JsonArray { Renderer("Cube", "showcaseBackdrop") } },
                new JsonObject { ["name"] = "Stand", ["position"] = Json.Vec(0, -0.78f, 0), ["scale"] = Json.Vec(3.4f, 0.14f, 3.4f), ["components"] = new JsonArray { Renderer("Cylinder", "showcaseStand") } },
                new JsonObject { ["name"] = "StandRim", ["position"] = Json.Vec(0, -0.8f, 0), ["scale"] = Json.Vec(3.56f, 0.1f, 3.56f), ["components"] = new JsonArray { Renderer("Cylinder", "showcaseStandRim") } },
                new JsonObject
                {
                    // Turns about its own vertical axis; the look is copied onto the pivot, which puts the gun's middle on that axis.
                    ["name"] = "Turntable",
                    ["rotation"] = Json.Vec(0, 35, 0),
                    ["components"] = new JsonArray { new JsonObject { ["type"] = "ShopRotator", ["rotatespeed"] = 0.6f } },
                    ["children"] = new JsonArray { new JsonObject { ["name"] = "Pivot", ["position"] = Json.Vec(0, 0.6f, 1.45f) } },
                },
                new JsonObject
                {
                    ["name"] = "Confetti",
                    ["active"] = false,
                    ["position"] = Json.Vec(0, 0.2f, 0),
                    ["components"] = new JsonArray
                    {
                        new JsonObject
                        {
                            ["type"] = "ParticleEmitter", ["burstCount"] = 90, ["minSpeed"] = 0.25f, ["maxSpeed"] = 0.75f, ["lifetime"] = 1.3f,
                            ["startSize"] = 0.05f, ["endSize"] = 0.015f, ["startColor"] = "#fff3a0", ["endColor"] = "#ff6fd800",
                            ["gravity"] = 0.5f, ["spreadAngle"] = 180,
                        },
                    },
                },
            },
        };
    }

    public static JsonObject ShopPanel()
    {
        var children = new JsonArray
        {
            // Beside the portrait-wide card in a wide window.
            Node("SideLeft", [new JsonObject
            {
                ["type"] = "RectTransform", ["anchorMin"] = Json.Vec2(0, 0), ["anchorMax"] = Json.Vec2(0.5f, 1), ["pivot"] = Json.Vec2(0, 0.5f),
                ["sizeOffset"] = Json.Vec2(-540, 0),
            }, Panel("#07101c")]),
            Node("SideRight", [new JsonObject
            {
                ["type"] = "RectTransform", ["anchorMin"] = Json.Vec2(0.5f, 0), ["anchorMax"] = Json.Vec2(1, 1), ["pivot"] = Json.Vec2(1, 0.5f),
                ["sizeOffset"] = Json.Vec2(-540, 0),
            }, Panel("#07101c")]),
            CardNode(),
            Burst(),
            Confirmation(),
        };
        return Node("ShopPanel",
        [
            // Parked below the screen; ShopPanelAnimON slides it up to (0, 0).
            new JsonObject
            {
                ["type"] = "RectTransform", ["anchorMin"] = Json.Vec2(0, 0), ["anchorMax"] = Json.Vec2(1, 1), ["sizeOffset"] = Json.Vec2(0, 0),
                ["anchoredPosition"] = Json.Vec2(0, -2400),
            },
            new JsonObject
            {
                ["type"] = "LookShowcase",
                ["showcase"] = Ref(ShowcaseName),
                ["window"] = Ref(Card + "/Showcase"),
                ["pivot"] = Ref(ShowcaseName + "/Turntable/Pivot"),
                ["backdrop"] = Ref(ShowcaseName + "/Backdrop"),
                ["caption"] = Ref(Card + "/Header/LookName"),
                ["modelRadius"] = 1.75f,
                ["depth"] = 3f,
            },
            new JsonObject
            {
                ["type"] = "PickEffects",
                ["sparks"] = Ref(PanelPath + "/Burst"),
                ["confetti"] = Ref(ShowcaseName + "/Confetti"),
                ["tick"] = "sounds/tick.wav",
                ["fanfare"] = "sounds/unlock.wav",
            },
        ], children, active: false);
    }

    private static JsonObject CardNode()
    {
        float windowHeight = -(HeaderHeight + BodyHeight);
        return Node("Card",
        [
            new JsonObject
            {
                ["type"] = "RectTransform", ["anchorMin"] = Json.Vec2(0.5f, 0), ["anchorMax"] = Json.Vec2(0.5f, 1), ["sizeOffset"] = Json.Vec2(1080, 0),
            },
        ],
        [
            // Tall enough to cover the game's own labels at the top of the screen, which would show through the showcase.
            Node("Header", [At(0.5f, 1, 0, 0, 1080, HeaderHeight), Panel(Ink)],
            [
                Node("Title", [At(0, 1, 44, -44, 560, 120, 0, 1), Label("CANNON SHOP", 68, "#ffd54f", alignment: "Left")]),
                Node("Gems", [At(1, 1, -196, -52, 300, 104, 1, 1), Panel("#0a1424", 52, "#7ee8ff60", 4)],
                [
                    Node("Icon", [At(0, 0.5f, 14, 0, 80, 80), Picture("ui/gem.png")]),
                    Node("GemLabel", [Fill(104, 18), Label("0", 62, "#ffffff"), new JsonObject { ["type"] = "GemManager" }]),
                ]),
                Node("Preview", [At(0, 0, 44, 24, 172, 172), Picture(Icon(ShopGen.Looks.Page1[0])), new JsonObject { ["type"] = "ItemPreviewManager" }]),
                Node("Worn", [At(0, 0, 244, 128, 700, 56, 0, 0), Label("ON YOUR CANNON", 40, "#9fb3d1", alignment: "Left")]),
                Node("LookName", [At(0, 0, 244, 36, 780, 96, 0, 0), Label("IRON", 80, "#ffffff", alignment: "Left")]),
            ]),
            Node("Showcase",
            [
                new JsonObject
                {
                    ["type"] = "RectTransform", ["anchorMin"] = Json.Vec2(0, 0), ["anchorMax"] = Json.Vec2(1, 1),
                    ["anchoredPosition"] = Json.Vec2(0, (BodyHeight - HeaderHeight) / 2f), ["sizeOffset"] = Json.Vec2(0, windowHeight),
                },
                // An open frame: the 3D stand shows through it, and presses on it stay with the interface.
                Panel("#00000000", 0, "#ffd54f55", 6),
            ]),
            Node("Body", [At(0.5f, 0, 0, 0, 1080, BodyHeight), Panel(Ink)], BodyChildren()),
            Node("RewardButton",
            [
                At(0, 0, 40, 22, 470, 128),
                Panel("#43a047", 68, "#ffffff", 5),
                Button(Call("GameManager", "GameManager", "RewardPanelAnimON")),
            ],
            [
                Node("Icon", [At(0, 0.5f, 26, 0, 100, 100), Picture("ui/chest.png")]),
                Node("Label", [Fill(130, 20), Label("FREE GEMS", 54, "#ffffff")]),
            ]),
            Node("ResetButton",
            [
                At(1, 0, -40, 22, 470, 128),
                Panel("#4a5870", 68, "#ffffffa0", 4),
                Button(Call(PanelPath + "/ResetConfirm", "ResetConfirmation", "Open")),
            ],
            [
                Node("Label", [Fill(20, 20), Label("RESET SHOP", 50, "#e6ecf5")]),
            ]),
            Node("CloseButton", [At(1, 1, -30, -47, 136, 136), Picture("ui/close.png", presses: true),
                Button(Call("GameManager", "GameManager", "ShopPanelAnimOFF"))]),
        ]);
    }

    private static JsonArray BodyChildren()
    {
        float viewHeight = 52 + 3 * Cell + 2 * Gap + 16;
        var pages = new JsonArray();
        for (int page = 0; page < 2; page++)
        {
            var items = new JsonArray
            {
                Node("Title", [At(0.5f, 1, 0, 0, 800, 52, 0.5f, 1), Label(page == 0 ? "EVERYDAY LOOKS" : "RARE LOOKS", 42, page == 0 ? "#9fd3ff" : "#e7a6ff")]),
            };
            for (int i = 0; i < 9; i++)
            {
                int row = i / 3, col = i % 3;
                items.Add(Node($"P{page + 1}B{i + 1}",
                [
                    At(0.5f, 1, (col - 1) * (Cell + Gap), -58 - Cell / 2f - row * (Cell + Gap), Cell, Cell, 0.5f, 0.5f),
                    Picture(LockedIcon, presses: true),
                    new JsonObject
                    {
                        // The look tints the glow over the icon: unseen at rest, faint under the pointer, full while selected
                        // (the purchase's highlight is a selection).
                        ["type"] = "Button",
                        ["image"] = Ref(ButtonPath(page, i) + "/Glow"),
                        ["normalColor"] = "#ffffff00",
                        ["highlightedColor"] = "#ffffff50",
                        ["pressedColor"] = "#ffffffb0",
                        ["selectedColor"] = "#ffffff",
                        ["disabledColor"] = "#ffffff00",
                        ["onClick"] = new JsonArray { Call(ManagerName, "CannonSelector", "OnClicked", passSelf: true) },
                    },
                ],
                [
                    Node("Glow", [Fill(-26, -26, -26, -26), Picture("ui/item_glow.png", color: "#ffe45c")]),
                ]));
            }
            pages.Add(Node($"Page{page + 1}", [Fill()], items));
        }
        return
        [
            Node("Pages",
            [
                At(0.5f, 1, 0, -14, 800, viewHeight, 0.5f, 1),
                new JsonObject
                {
                    ["type"] = "PagedScrollView", ["content"] = Ref(PagesPath + "/Content"),
                    ["nextButton"] = Ref(Card + "/Body/Next"), ["previousButton"] = Ref(Card + "/Body/Previous"),
                    ["dotSize"] = 24, ["dotSpacing"] = 48, ["dotOffset"] = 24, ["dotColor"] = "#ffffff50", ["activeDotColor"] = "#ffd54f",
                    // Pages are clipped to the view; the item glows reach a little past the outer buttons, so the view is wider than the grid.
                },
            ],
            [
                Node("Content", [Fill()], pages),
            ]),
            Node("Previous", [At(0.5f, 1, -460, -14 - viewHeight / 2f, 112, 112, 0.5f, 0.5f), Picture("ui/arrow_left.png", presses: true), Button()]),
            Node("Next", [At(0.5f, 1, 460, -14 - viewHeight / 2f, 112, 112, 0.5f, 0.5f), Picture("ui/arrow_right.png", presses: true), Button()]),
            Node("BuyButton",
            [
                At(0.5f, 0, 0, 168, 600, 165, 0.5f, 0),
                Picture("ui/buy.png", presses: true),
                new JsonObject
                {
                    ["type"] = "Button", ["disabledColor"] = "#9aa3b0c0",
                    ["onClick"] = new JsonArray { Call(ManagerName, "ShopItemManager", "RandomBuyButton") },
                },
            ],
            [
                Node("Label", [At(0.5f, 1, 0, -14, 560, 64, 0.5f, 1), Label("UNLOCK RANDOM", 44, "#ffffff")]),
                Node("Gem", [At(0.5f, 0, -60, 20, 60, 60, 0.5f, 0), Picture("ui/gem.png")]),
                Node("Price", [At(0.5f, 0, 0, 14, 240, 72, 0, 0), Label("100", 58, "#fff7d6", alignment: "Left"), new JsonObject { ["type"] = "PriceLabel" }]),
            ]),
        ];
    }

    /// <summary>Sparks that fly out of the won item's button.</summary>
    private static JsonObject Burst()
    {
        var sparks = new JsonArray();
        for (int i = 0; i < 12; i++) sparks.Add(Node($"Spark{i + 1}", [At(0.5f, 0.5f, 0, 0, 64, 64), Picture("ui/spark.png", color: i % 2 == 0 ? "#fff3a0" : "#7ee8ff")]));
        return Node("Burst", [At(0.5f, 0.5f, 0, 0, 10, 10)], sparks, active: false);
    }

    /// <summary>The reset asks first: it locks every look the player won.</summary>
    private static JsonObject Confirmation() => Node("ResetConfirm",
    [
        Fill(),
        Panel("#050b14d8"),
        new JsonObject { ["type"] = "ResetConfirmation" },
    ],
    [
        Node("Card", [At(0.5f, 0.5f, 0, 0, 900, 700), Panel("#1b2a45", 60, "#ff8a80", 6)],
        [
            Node("Title", [At(0.5f, 1, 0, -60, 800, 110, 0.5f, 1), Label("RESET THE SHOP?", 74, "#ff8a80")]),
            Node("Body", [At(0.5f, 0.5f, 0, 40, 800, 220), Label("Every look you won is locked again\nand the price starts over at 100.\nYour gems stay.", 44, "#dfe7f5", bold: false)]),
            Node("CancelButton",
            [
                At(0.5f, 0, -205, 60, 380, 150, 0.5f, 0),
                Panel("#43a047", 75, "#ffffff", 5),
                Button(Call(PanelPath + "/ResetConfirm", "ResetConfirmation", "Close")),
            ],
            [Node("Label", [Fill(10, 10), Label("KEEP LOOKS", 50, "#ffffff")])]),
            Node("ConfirmButton",
            [
                At(0.5f, 0, 205, 60, 380, 150, 0.5f, 0),
                Panel("#e53935", 75, "#ffffff", 5),
                Button(Call(ManagerName, "ShopItemManager", "LockAllItemsButton"), Call(PanelPath + "/ResetConfirm", "ResetConfirmation", "Close")),
            ],
            [Node("Label", [Fill(10, 10), Label("RESET", 56, "#ffffff")])]),
        ]),
    ], active: false);

    private static IReadOnlyList<Look> Page(int page) => page == 0 ? ShopGen.Looks.Page1 : ShopGen.Looks.Page2;
}
