/*
 * Runs a menu written as JSON through the content checks and, in the first test, into a headless
 * host, to prove that names in the text become live references. Both tests build a ContentFixture
 * from the same two constants, so the numbers and names they assert come straight from that JSON.
 * The first test loads the scene and drives its widgets; the second misspells one sprite name and
 * reads only the problem list, without loading.
 */
using System.Numerics;
using Throk.Engine.Tests.Content;
using Throk.Engine.UI;

namespace Throk.Engine.Tests.UI;

public sealed class WidgetContentTests
{
    /// <summary>
    /// The inner key "key" is the name the Play button's Sprite refers to; renaming it here makes
    /// the unaltered menu report a problem.
    /// </summary>
    private const string Icons = """
        { "pictures": { "key": { "palette": { "y": "#E8C040" }, "rows": [ "yy.", ".yy" ] } } }
        """;

    // A menu as a level designer writes it: a button bound to an operation, a slider whose
    // value comes before its range, a toggle with its checkmark, an icon by name.
    private const string Menu = """
        [ { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "WidgetRecorder" } ], "children": [
            { "name": "Play", "components": [
                { "type": "RectTransform", "AnchoredPosition": [0, 200], "SizeDelta": [300, 90] },
                { "type": "Image", "Color": "#202020", "Sprite": "key" },
                { "type": "Button", "OnClick": [ { "target": "Canvas", "call": "Named", "arg": "play" } ] } ] },
            { "name": "Volume", "components": [
                { "type": "RectTransform", "SizeDelta": [400, 40] },
                { "type": "Image" },
                { "type": "Slider", "Value": 150, "MinValue": 30, "MaxValue": 270, "WholeNumbers": true, "FillRect": "./Fill",
                  "OnValueChanged": [ { "target": "Canvas", "call": "Changed", "dynamic": true } ] } ],
              "children": [ { "name": "Fill", "components": [ { "type": "RectTransform" }, { "type": "Image" } ] } ] },
            { "name": "Cheat", "components": [
                { "type": "RectTransform", "AnchoredPosition": [0, -200], "SizeDelta": [60, 60] },
                { "type": "Image" },
                { "type": "Toggle", "Checkmark": "./Mark#Image", "IsOn": true } ],
              "children": [ { "name": "Mark", "components": [ { "type": "RectTransform" }, { "type": "Image" } ] } ] } ] } ]
        """;

    [Fact]
    public void A_menu_written_in_content_binds_its_widgets_and_handlers_by_name()
    {
        using var files = new ContentFixture(("pictures/icons.jsonc", Icons), ContentFixture.Scene(Menu));
        Assert.Empty(files.Problems());
        var (host, _) = files.Load();
        var recorder = host.Get("Canvas").GetComponent<WidgetRecorder>()!;
        var slider = host.Get("Volume").GetComponent<Slider>()!;

        Assert.Equal(150f, slider.Value);
        // The fill's right anchor is the value's share of the range: (150 - 30) / (270 - 30) =
        // 0.5.
        Assert.Equal(0.5f, host.Get("Fill").GetComponent<RectTransform>()!.AnchorMax.X, 4);
        Assert.True(host.Get("Cheat").GetComponent<Toggle>()!.IsOn);
        // Loading sets the slider's value and the toggle's state without calling handlers, so the
        // list checked below holds only what the test itself causes.
        Assert.Empty(recorder.Calls);
        Assert.Equal("key", host.Get("Play").GetComponent<Image>()!.Sprite);

        host.Press("Play");
        slider.Value = 200f;
        Assert.Equal(["named play", "value 200"], recorder.Calls);
        // The button sits 200 above the canvas centre, which at scale 1 on a 1920 by 1080 screen
        // is (960, 540 + 200).
        Assert.Contains(host.Engine.GetSystem<UiSystem>().DrawList, i => i.Sprite == "key" && i.Rect.Center == new Vector2(960f, 740f));
    }

    [Fact]
    public void A_picture_that_does_not_exist_is_a_content_problem()
    {
        // The replacement must match the menu's text exactly, spacing included; otherwise nothing
        // changes and the single expected problem is missing.
        using var files = new ContentFixture(("pictures/icons.jsonc", Icons), ContentFixture.Scene(Menu.Replace("\"Sprite\": \"key\"", "\"Sprite\": \"kye\"", StringComparison.Ordinal)));
        var problem = Assert.Single(files.Problems());
        Assert.Contains("kye", problem, StringComparison.Ordinal);
        Assert.Contains("Sprite", problem, StringComparison.Ordinal);
    }
}
