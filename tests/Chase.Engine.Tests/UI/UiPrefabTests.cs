/*
 * Loads a popup form from JSON, copies it into the canvas and checks its layout, drawing and click
 * handling. A second copy from the same template, made after a resize, shows that the template can
 * be reused and follows the new scale.
 */
using System.Numerics;
using Chase.Engine;

namespace Chase.Engine.Tests.UI;

public class UiPrefabTests : UiFixture
{
    /// <summary>
    /// The root stretches over its parent, so bg is placed from the middle of the canvas. The
    /// button names its own object as target graphic through $ref, and the label turns
    /// raycastTarget off so that clicks on it reach the button.
    /// </summary>
    private const string Form = """
    {
      "name": "PopupForm",
      "components": [{ "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }],
      "children": [
        { "name": "bg",
          "components": [
            { "type": "RectTransform", "anchoredPosition": [100, 50], "sizeDelta": [400, 200] },
            { "type": "Image", "color": "#FF0000" },
            { "type": "Button", "targetGraphic": { "$ref": "bg" } }
          ],
          "children": [
            { "name": "Text",
              "components": [
                { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, -20] },
                { "type": "Text", "text": "确定 <color=#00FF00>OK</color>", "fontSize": 30, "alignment": "MiddleCenter", "raycastTarget": false }
              ] }
          ] }
      ]
    }
    """;

    [Fact]
    public void AFormFromJsonLaysOutDrawsAndClicksWhenCopiedIntoTheCanvas()
    {
        var template = Prefab.Load(Form, "PopupForm.json");
        Assert.NotNull(template);
        var form = EngineObject.Instantiate(template, Canvas.transform);
        var bg = form.transform.Find("bg")!.GetComponent<Button>()!;
        int clicks = 0;
        // The listener is added to the copy, so it counts clicks on that one.
        bg.onClick.AddListener(() => clicks++);
        Runner.Step();

        var rect = ((RectTransform)bg.transform).worldRect;
        // The lower-left corner comes to (860, 490).
        Assert.Equal(new Rect(960 + 100 - 200, 540 + 50 - 100, 400, 200), rect);
        Paint();
        Assert.Equal("确定 OK", Painter.AllText);
        // The last run is the tagged "OK", which must be green.
        Assert.Equal(new Color(0, 1, 0), Painter.Texts.Last().Run.Color);

        ClickAt(rect.center);
        Assert.Equal(1, clicks);

        Screen.SetSize(1280, 720);
        var second = EngineObject.Instantiate(template, Canvas.transform);
        Runner.Step();
        var r2 = ((RectTransform)second.transform.Find("bg")!).worldRect;
        // At scale 2/3 the centre is 640 + 66.67 and the width 266.67.
        Assert.Equal(640 + 100 * 2 / 3f, r2.center.X, 2);
        Assert.Equal(400 * 2 / 3f, r2.width, 2);
    }
}
