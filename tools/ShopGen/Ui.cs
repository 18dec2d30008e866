/*
 * Builds the JSON tree of an interface from small fragments, each a fresh JsonObject. At or Fill
 * gives the rectangle, and Panel, Picture, Label and Button give further components; Node gathers
 * them in its components array and nests other nodes as children. Call makes the entries that
 * Button puts in its onClick list. No state is shared, but a JsonNode can have only one parent, so
 * a fragment placed in one node can't be added to another: build it again instead.
 */
using System.Text.Json.Nodes;
using Cannonfall.Tools.LevelGen;

namespace Cannonfall.Tools.ShopGen;

/// <summary>Interface building blocks in reference pixels (the canvas is 1080 x 1920, origin bottom left).</summary>
internal static class Ui
{
    /// <summary>A rectangle anchored at one point of its parent: pivot at (<paramref name="ax"/>, <paramref name="ay"/>) of the parent plus (x, y).</summary>
    public static JsonObject At(float ax, float ay, float x, float y, float w, float h, float? px = null, float? py = null) => new()
    {
        ["type"] = "RectTransform",
        ["anchorMin"] = Json.Vec2(ax, ay),
        ["anchorMax"] = Json.Vec2(ax, ay),
        ["pivot"] = Json.Vec2(px ?? ax, py ?? ay),
        ["anchoredPosition"] = Json.Vec2(x, y),
        ["sizeOffset"] = Json.Vec2(w, h),
    };

    /// <summary>A rectangle stretched over its parent, inset by the given margins.</summary>
    public static JsonObject Fill(float left = 0, float right = 0, float bottom = 0, float top = 0) => new()
    {
        ["type"] = "RectTransform",
        ["anchorMin"] = Json.Vec2(0, 0),
        ["anchorMax"] = Json.Vec2(1, 1),
        ["anchoredPosition"] = Json.Vec2((left - right) / 2f, (bottom - top) / 2f),
        ["sizeOffset"] = Json.Vec2(-(left + right), -(bottom + top)),
    };

    /// <summary>
    /// A radius of zero or less writes no cornerRadius. outlineWidth counts only when outline is
    /// given, and an outline without a width is written with width 0.
    /// </summary>
    public static JsonObject Panel(string color, float radius = 0, string? outline = null, float outlineWidth = 0, bool presses = true)
    {
        var o = new JsonObject { ["type"] = "Image", ["color"] = color };
        if (radius > 0) o["cornerRadius"] = radius;
        if (outline is not null) { o["outlineColor"] = outline; o["outlineWidth"] = outlineWidth; }
        // Only the false case is written, so a missing takesPresses stands for true.
        if (!presses) o["takesPresses"] = false;
        return o;
    }

    /// <summary>
    /// Unlike Panel, presses is off by default here, so a plain picture carries takesPresses =
    /// false.
    /// </summary>
    public static JsonObject Picture(string sprite, bool presses = false, string? color = null, bool keepAspect = false)
    {
        var o = new JsonObject { ["type"] = "Image", ["sprite"] = sprite };
        if (color is not null) o["color"] = color;
        if (!presses) o["takesPresses"] = false;
        if (keepAspect) o["preserveAspect"] = true;
        return o;
    }

    public static JsonObject Label(string text, float size, string color, bool bold = true, string alignment = "Center")
    {
        var o = new JsonObject { ["type"] = "Text", ["text"] = text, ["fontSize"] = size, ["color"] = color };
        if (bold) o["bold"] = true;
        // The comparison is exact and case-sensitive: "Center" is left out, while "center" would
        // be written.
        if (alignment != "Center") o["alignment"] = alignment;
        return o;
    }

    public static JsonObject Call(string target, string component, string method, bool passSelf = false)
    {
        var o = new JsonObject { ["target"] = target, ["component"] = component, ["method"] = method };
        if (passSelf) o["passSelf"] = true;
        return o;
    }

    /// <summary>
    /// With no calls, onClick is still written, as an empty array.
    /// </summary>
    public static JsonObject Button(params JsonObject[] calls) => new() { ["type"] = "Button", ["onClick"] = new JsonArray([.. calls]) };

    public static JsonObject Node(string name, JsonArray components, JsonArray? children = null, bool active = true)
    {
        var o = new JsonObject { ["name"] = name };
        if (!active) o["active"] = false;
        o["components"] = components;
        // Null leaves the key out, but an empty array is kept as "children": [].
        if (children is not null) o["children"] = children;
        return o;
    }

    public static JsonObject Ref(string path) => new() { ["ref"] = path };
}
