/*
 * Loads a complete level from JSON text and works it as a player would, with no window. Load
 * writes the text to a TempContent and reads it back through ContentLibrary; BuildScene then makes
 * the scene and a SceneRunner steps it at 0.02 s a frame. The first test goes through button,
 * slider, agent, camera and draw list in one running scene, so later steps start from the state
 * earlier ones left. The second spoils one method name in the same text and expects BuildScene to
 * refuse it.
 */
using System.Numerics;
using Tideworks.Engine.Tests.Content;

namespace Tideworks.Engine.Tests.UI;

/// <summary>UI, cameras and agents written as a level file, read by the loader and worked headlessly.</summary>
public sealed class UIContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the two tests never share a
    /// content folder.
    /// </summary>
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Menu lives in the test project, so its name is registered here for the level's "type":
    /// "Menu" entries to resolve.
    /// </summary>
    private ContentLibrary Load(string level) =>
        ContentLibrary.Load(_content.Level(level).Root, new ContentRegistry().Register<Menu>());

    private const string Level = """
        [
          { "id": "gm", "name": "GameManager", "components": [ { "type": "Menu" } ] },
          { "id": "player", "name": "Player", "position": [2, 0, 3],
            "components": [ { "type": "NavAgent", "speed": 5, "angularSpeed": 720 } ] },
          { "name": "Ground", "components": [ { "type": "NavArea", "size": [20, 20] } ] },
          { "name": "Main Camera", "components": [ { "type": "Camera", "fieldOfView": 60 }, { "type": "CameraBrain" } ] },
          { "name": "Follow Cam", "components": [ { "type": "FollowCamera", "Follow": "@player", "LookAt": "@player", "offset": [0, 8, -8], "Priority": 10 } ] },
          { "name": "HUD", "components": [
              { "type": "RectTransform" },
              { "type": "Canvas", "referenceResolution": [1280, 720], "matchWidthOrHeight": 1 },
              { "type": "UIInput" } ],
            "children": [
              { "name": "Next", "components": [
                  { "type": "RectTransform", "anchorMin": [1, 0], "anchorMax": [1, 0], "pivot": [1, 0], "anchoredPosition": [-20, 20], "sizeDelta": [160, 60] },
                  { "type": "UIImage", "color": "#20a0ff" },
                  { "type": "UIButton", "onClick": { "bindings": [ { "target": "@gm", "component": "Menu", "method": "NextScene" } ] } } ] },
              { "name": "Sizes", "components": [
                  { "type": "RectTransform", "anchoredPosition": [0, 200], "sizeDelta": [200, 20] },
                  { "type": "UISlider", "minValue": 0.5, "maxValue": 2.5, "value": 1,
                    "onValueChanged": { "bindings": [ { "target": "@gm", "method": "ChangeBuildingSizes" } ] } } ] },
              { "name": "Fade", "components": [
                  { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                  { "type": "UIGroup", "alpha": 0 },
                  { "type": "UIImage", "color": "#000000" } ] }
            ] }
        ]
        """;

    [Fact]
    public void A_level_with_ui_cameras_and_agents_loads_and_works_headlessly()
    {
        var lib = Load(Level);
        var input = new ScriptedInput();
        var scene = lib.BuildScene(0, new EngineServices { Input = input, ScreenWidth = 1920, ScreenHeight = 1080 });
        var run = new SceneRunner(scene, 0.02f);
        var menu = scene.Find("GameManager")!.GetComponent<Menu>()!;
        run.Frame();

        // The button sits 20 units in from the bottom-right corner; at 1080p a unit is 1.5 pixels.
        var next = scene.Find("Next")!.GetComponent<RectTransform>()!;
        // With matchWidthOrHeight at 1 the scale is 1080 / 720 = 1.5, so the 160×60 button becomes
        // 240×90 and its margin of 20 becomes 30.
        UIFixture.AssertRect(new Rect(1920 - 30 - 240, 1080 - 30 - 90, 240, 90), next.ScreenRect);
        input.PointerPosition = next.ScreenRect.Center;
        // PointerDown is a held state and is lowered by hand below; the ThisFrame flags are only
        // raised here.
        input.PointerDown = input.PointerPressedThisFrame = true;
        run.Frame();
        input.PointerDown = false;
        input.PointerReleasedThisFrame = true;
        run.Frame();
        Assert.Equal(1, menu.NextSceneCalls);

        // The slider's binding takes the value.
        var sizes = scene.Find("Sizes")!.GetComponent<UISlider>()!;
        var r = sizes.GetComponent<RectTransform>()!.ScreenRect;
        // Three quarters along a range of 0.5 to 2.5 is 0.5 + 0.75 × 2 = 2. Releasing at the same
        // point must not add a second entry.
        input.PointerPosition = new Vector2(r.X + r.Width * 0.75f, r.Center.Y);
        input.PointerDown = input.PointerPressedThisFrame = true;
        run.Frame();
        input.PointerDown = false;
        input.PointerReleasedThisFrame = true;
        run.Frame();
        Assert.Equal(new[] { 2f }, menu.Sizes);

        // The agent walks and the follow camera keeps it in view.
        var agent = scene.Find("Player")!.GetComponent<NavAgent>()!;
        // The straight way from (2, 0, 3) is about 8.9 units, at least 1.8 s at speed 5, so the
        // limit of 5 leaves room.
        agent.SetDestination(new Vector3(-6, 0, 7));
        Assert.True(run.Until(() => agent.RemainingDistance == 0f, 5f));
        var cam = Camera.MainOf(scene)!;
        // The agent's end point (-6, 0, 7) plus the offset (0, 8, -8). LookAt aims at the same
        // agent, which puts it at the middle of the 1920×1080 screen.
        Assert.Equal(new Vector3(-6, 8, -1), cam.Transform.Position);
        var onScreen = cam.WorldToScreenPoint(agent.Position);
        Assert.Equal(960f, onScreen.X, 1);
        Assert.Equal(540f, onScreen.Y, 1);

        var items = new List<UIDrawItem>();
        UIDrawList.Build(scene, items);
        // Sizes gives no item either, since it has neither an image nor a text.
        Assert.Equal(new[] { "Next" }, items.Select(i => i.Source.Name)); // the fade is at alpha 0
    }

    [Fact]
    public void A_binding_to_a_missing_method_is_a_load_fault_with_its_line()
    {
        string level = Level.Replace("\"method\": \"NextScene\"", "\"method\": \"NextScen\" /*!*/");
        var lib = Load(level);
        // Load itself succeeds; the binding is resolved only when the scene is built. Just one
        // fault may come back, so the rest of the level has to stay valid.
        var e = Assert.Throws<ContentException>(() => lib.BuildScene(0, new EngineServices()));
        var fault = Assert.Single(e.Faults);
        Assert.Equal(Kit.LineOf(_content, "levels/test.level.json"), fault.Line);
        Assert.Contains("onClick.bindings[0]", fault.Field);
        Assert.Contains("NextScen()", fault.Message);
        Assert.Contains("GameManager", fault.Message);
    }
}
