/*
 * Loads one JSON widget scene into a headless engine and checks it from two sides. The first test
 * checks references, layout and starting values, then clicks, types and chooses through a
 * WidgetDriver. The second clones widgets of the loaded scene and checks that a clone shares
 * neither listeners, references nor option data with its template. Each test writes the scene
 * resource into its own TestEngine before loading it, so neither depends on the other's changes.
 */
using Platform.Widgets;
using Image = Platform.Widgets.Image;
using Text = Platform.Widgets.Text;

namespace Platform.Tests.Widgets;

public class WidgetSceneTests
{
    /// <summary>
    /// Components carry an "id" and others point at it with "ref", often ahead of the place where
    /// the id appears: the toggle names "check" before its child defines it. The tests find objects
    /// by the "@" names, and the assertions below depend on the sizes, padding, sibling order and
    /// texts here, so change them together.
    /// </summary>
    private const string Scene = """
    {
      "objects": [
        {
          "name": "Screen",
          "components": [ { "type": "WidgetCanvas", "sortingOrder": 2 }, { "type": "Widget", "sizeDelta": [800, 600] } ],
          "children": [
            {
              "name": "Panel",
              "components": [ { "type": "Image", "anchoredPosition": [20, 20], "sizeDelta": [300, 400], "color": "#202830" },
                              { "type": "VerticalLayoutGroup", "spacing": 4, "padding": { "left": 6, "right": 6, "top": 6, "bottom": 6 }, "childControlWidth": true, "fitHeight": true } ],
              "children": [
                {
                  "name": "@SaveBtn", "id": "save",
                  "components": [ { "type": "Image", "id": "saveBg", "sizeDelta": [100, 30], "color": [0.2, 0.6, 0.3, 1] },
                                  { "type": "Button", "targetGraphic": { "ref": "saveBg" } } ],
                  "children": [ { "name": "Text", "components": [ { "type": "Text", "sizeDelta": [100, 30], "text": "保存", "alignment": "MiddleCenter", "raycastTarget": false } ] } ]
                },
                {
                  "name": "@NameInput",
                  "components": [ { "type": "Image", "sizeDelta": [100, 30] },
                                  { "type": "InputField", "text": "火球", "textComponent": { "ref": "nameText" }, "placeholder": { "ref": "nameHint" } } ],
                  "children": [
                    { "name": "Text", "components": [ { "type": "Text", "id": "nameText", "anchoredPosition": [4, 0], "sizeDelta": [90, 30], "raycastTarget": false } ] },
                    { "name": "Hint", "components": [ { "type": "Text", "id": "nameHint", "sizeDelta": [90, 30], "text": "名字", "raycastTarget": false } ] }
                  ]
                },
                {
                  "name": "@KindDrop",
                  "components": [ { "type": "Image", "sizeDelta": [100, 30] },
                                  { "type": "Dropdown", "value": 1, "options": [ { "text": "近战" }, { "text": "远程" } ], "captionText": { "ref": "kindText" } } ],
                  "children": [ { "name": "Label", "components": [ { "type": "Text", "id": "kindText", "sizeDelta": [90, 30], "raycastTarget": false } ] } ]
                },
                {
                  "name": "@AIToggle",
                  "components": [ { "type": "Toggle", "sizeDelta": [30, 30], "isOn": true, "graphic": { "ref": "check" } } ],
                  "children": [ { "name": "Check", "components": [ { "type": "Image", "id": "check", "sizeDelta": [20, 20] } ] } ]
                }
              ]
            }
          ]
        }
      ]
    }
    """;

    [Fact]
    public void AWidgetSceneLoadsLaysOutAndIsDrivable()
    {
        using var t = new TestEngine();
        t.WriteResource("Scenes/Widgets.scene.json", Scene);
        SceneManager.LoadScene("Widgets");
        // The layout and the widgets' starting state are read only after these frames have run.
        t.Frames(2);
        Assert.Empty(t.ErrorLines());
        var root = SceneManager.ActiveScene.Roots.First(r => r.Name == "Screen");
        var driver = new WidgetDriver(t.Engine);
        var drv = driver.Find(root, "@KindDrop").GetComponent<Dropdown>()!;
        // The scene gives the caption no text of its own; value 1 selects the second option, whose
        // text the dropdown copies into it.
        Assert.Equal("远程", drv.captionText!.text);
        var field = driver.Find(root, "@NameInput").GetComponent<InputField>()!;
        Assert.Equal("火球", field.textComponent!.text);
        // The field starts with text, so its placeholder must be off.
        Assert.False(field.placeholder!.Enabled);
        var toggle = driver.Find(root, "@AIToggle").GetComponent<Toggle>()!;
        Assert.True(toggle.isOn);
        var save = driver.Find(root, "@SaveBtn");
        // The panel sits at (20, 20) and pads by 6, which gives 26 and 26. Its width of 300 less 6
        // on each side gives 288 in place of the scene's 100, because the layout controls child
        // width; the height stays the button's own 30.
        Assert.Equal(new Rect(26, 26, 288, 30), save.GetComponent<Button>()!.ScreenRect);
        // The ref "saveBg" has to resolve to the Image instance on the button's own object, not to
        // an equal one.
        Assert.Same(save.GetComponent<Image>(), save.GetComponent<Button>()!.targetGraphic);

        int saves = 0;
        save.GetComponent<Button>()!.onClick.AddListener(() => saves++);
        driver.Click(root, "@SaveBtn");
        driver.Type(root, "@NameInput", "冰箭");
        driver.Choose(root, "@KindDrop", 0);
        driver.SetToggle(root, "@AIToggle", false);
        Assert.Equal(1, saves);
        // Typing replaces the old text; appending would have left both words.
        Assert.Equal("冰箭", field.text);
        Assert.Equal(0, drv.value);
        Assert.False(toggle.isOn);
        // Checked again because the input just driven could have logged errors that the check
        // after loading could not see.
        Assert.Empty(t.ErrorLines());
    }

    [Fact]
    public void InstantiatedWidgetsPointIntoTheCopyAndStartWithoutListeners()
    {
        using var t = new TestEngine();
        t.WriteResource("Scenes/Widgets.scene.json", Scene);
        SceneManager.LoadScene("Widgets");
        t.Frames(2);
        var root = SceneManager.ActiveScene.Roots.First(r => r.Name == "Screen");
        var driver = new WidgetDriver(t.Engine);
        var panel = driver.Find(root, "Panel");
        var template = driver.Find(root, "@NameInput");
        // This listener goes on the template before cloning, so the count shows both whether the
        // clone took it over and whether editing the clone reaches the template.
        int originalEdits = 0;
        template.GetComponent<InputField>()!.onEndEdit.AddListener(_ => originalEdits++);

        var copy = EngineObject.Instantiate(template, panel.Transform);
        // The driver looks objects up by name, so the clone needs one of its own for Type to reach
        // it and not the template.
        copy.Name = "@OtherInput";
        var field = copy.GetComponent<InputField>()!;
        Assert.Equal(0, field.onEndEdit.ListenerCount);
        // The children are matched by position: child 0 is the text and child 1 the hint. A
        // reference still aimed at the template's children would fail here.
        Assert.Same(copy.Transform.GetChild(0).GameObject, field.textComponent!.GameObject);
        Assert.Same(copy.Transform.GetChild(1).GameObject, field.placeholder!.GameObject);
        Assert.Equal("火球", field.text);
        var dropCopy = EngineObject.Instantiate(driver.Find(root, "@KindDrop"), panel.Transform).GetComponent<Dropdown>()!;
        // Changes an option object in place, which would show in the template if the two lists
        // shared their elements.
        dropCopy.options[0].text = "改";
        Assert.Equal("近战", driver.Find(root, "@KindDrop").GetComponent<Dropdown>()!.options[0].text);

        // The copy is laid out below the others and edits on its own.
        var edits = new List<string>();
        field.onEndEdit.AddListener(edits.Add);
        driver.Type(root, "@OtherInput", "雷");
        // Exactly one entry means that one Type call ends the edit once, with the final text.
        Assert.Equal(new[] { "雷" }, edits);
        Assert.Equal("火球", template.GetComponent<InputField>()!.text);
        Assert.Equal(0, originalEdits);
        // Y grows downward, so a larger value is lower on the screen. Rows step by 30 plus 4 of
        // spacing, which puts the template, second in the panel, at 60, and the clone, added after
        // the first four children, further down.
        Assert.True(copy.GetComponent<Widget>()!.ScreenRect.Y > template.GetComponent<Widget>()!.ScreenRect.Y);
    }
}
