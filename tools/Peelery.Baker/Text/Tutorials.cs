/*
 * Builds each tutorial's JSON from nested helpers: StepsFor picks the layout, Asset wraps the
 * steps, Step wraps the elements, and TextBox and HandAt fill in an Element. Every call creates
 * new nodes, which matters because a JsonNode can have only one parent.
 */
using System.Text.Json.Nodes;
using Peelery.Game.Core;

namespace Peelery.Baker.Text;

/// <summary>
/// The tutorial step assets: one per tutorial event, named after it, each a list of steps whose entries
/// place an overlay element (type, anchored position, scale, rotation, size, anchors, font size, copy key).
/// </summary>
internal static class Tutorials
{
    // Element types of the overlay, by value: Spotlight 0, Hand 1, TextBlur 2, Text 3, ArrowShort 4, ArrowLong 5.
    private const int Hand = 1, Text = 3;

    /// <summary>
    /// Each name here needs a case in StepsFor, which throws an ArgumentException for a name it
    /// doesn't know.
    /// </summary>
    public static readonly string[] Events = { "Intro", "Zoom", "RotateVertical", "Undo", "InstantMatch", "Life", "Revive" };

    public static JsonObject StepsFor(string tutorialEvent) => tutorialEvent switch
    {
        "Intro" => Asset(Step(TextBox(0, 520, CopyEnum.FTUE_TAP_STICKER), HandAt(120, -80, 0))),
        "Zoom" => Asset(Step(TextBox(0, 520, CopyEnum.FTUE_ZOOM))),
        "RotateVertical" => Asset(Step(TextBox(0, 520, CopyEnum.FTUE_ROTATE_VERTICAL), HandAt(0, 0, 0))),
        "Undo" => Asset(Step(TextBox(0, -420, CopyEnum.POPUP_BOOSTER_UNDO_DESC))),
        "InstantMatch" => Asset(Step(TextBox(0, -420, CopyEnum.POPUP_BOOSTER_INSTANTMATCH_DESC))),
        "Life" => Asset(Step(TextBox(0, 600, CopyEnum.FTUE_LIFE), HandAt(-380, 820, 45))),
        "Revive" => Asset(Step(TextBox(0, -420, CopyEnum.POPUP_BOOSTER_REVIVE_DESC))),
        _ => throw new ArgumentException("unknown tutorial " + tutorialEvent),
    };

    private static JsonObject Asset(params JsonObject[] steps)
    {
        var list = new JsonArray();
        foreach (var s in steps) list.Add(s);
        return new JsonObject { ["steps"] = list };
    }

    private static JsonObject Step(params JsonObject[] datas)
    {
        var list = new JsonArray();
        foreach (var d in datas) list.Add(d);
        return new JsonObject { ["datas"] = list };
    }

    private static JsonObject V3(float x, float y, float z) => new() { ["x"] = x, ["y"] = y, ["z"] = z };
    private static JsonObject V2(float x, float y) => new() { ["x"] = x, ["y"] = y };

    /// <summary>
    /// Shared by both kinds of element, so they carry the same set of fields; position and rotation
    /// get depth 0 and a turn about z only.
    /// </summary>
    private static JsonObject Element(int type, float x, float y, float rotZ, float w, float h, float fontSize, string copy) => new()
    {
        ["type"] = type,
        ["localPosition"] = V3(x, y, 0),
        ["localScale"] = V3(1, 1, 1),
        ["localRotation"] = V3(0, 0, rotZ),
        ["size"] = V2(w, h),
        ["xAnchor"] = 0.5f,
        ["yAnchor"] = 0.5f,
        ["fontSize"] = fontSize,
        ["copyEnum"] = copy,
        ["characterLeftSide"] = false,
    };

    /// <summary>
    /// Stores the key's name, not the text, so wording is changed in CopyTable; renaming a key
    /// changes this JSON too.
    /// </summary>
    private static JsonObject TextBox(float x, float y, CopyEnum copy) => Element(Text, x, y, 0, 850, 245, 56, copy.ToString());
    /// <summary>
    /// HandAt(-380, 820, 45) gives position (-380, 820, 0), rotation (0, 0, 45) and size 200 by
    /// 200.
    /// </summary>
    private static JsonObject HandAt(float x, float y, float rot) => Element(Hand, x, y, rot, 200, 200, 0, "");
}
