/*
 * Sets up a small UI scene without a window and turns pointer gestures into frames. The
 * constructor hands one ScriptedInput to the scene's services, so what Press, MoveTo and Release
 * write there is what UIInput reads when Run steps the frame. Elements are placed under Root, and
 * Menu records the calls that bindings make, for tests to compare.
 */
using System.Numerics;

namespace Tideworks.Engine.Tests.UI;

/// <summary>A screen canvas with an event system on a scripted pointer, and helpers to place elements and press.</summary>
internal sealed class UIFixture
{
    public readonly Scene Scene;
    /// <summary>
    /// Field initialisers run before the constructor body, so this instance exists when the
    /// services take it.
    /// </summary>
    public readonly ScriptedInput Input = new();
    public readonly SceneRunner Run;
    public readonly Canvas Canvas;
    public readonly UIInput EventSystem;

    /// <summary>
    /// At 1280×720 a canvas unit is one pixel, which the coordinates in many tests rely on;
    /// 1920×1080 makes it 1.5.
    /// </summary>
    public UIFixture(int width = 1280, int height = 720, float frameTime = 0.02f)
    {
        var services = new EngineServices { Input = Input, ScreenWidth = width, ScreenHeight = height };
        Scene = new Scene("ui", 1, services);
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        Canvas = root.AddComponent<Canvas>();
        EventSystem = root.AddComponent<UIInput>();
        Scene.Add(root);
        Run = new SceneRunner(Scene, frameTime);
    }

    public Transform Root => Canvas.Transform;

    /// <summary>
    /// Anchors and pivot are fractions with y up. The size is added to the span between the
    /// anchors: anchors 0 to 1 across with a width of 0 fill the parent.
    /// </summary>
    public RectTransform Element(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        // False keeps the local values just set instead of preserving the world position.
        o.Transform.SetParent(parent, false);
        return rt;
    }

    /// <summary>An element centred on its anchor point.</summary>
    public RectTransform Centred(Transform parent, string name, Vector2 position, Vector2 size, float anchorX = 0.5f, float anchorY = 0.5f) =>
        Element(parent, name, new Vector2(anchorX, anchorY), new Vector2(anchorX, anchorY), new Vector2(0.5f, 0.5f), position, size);

    /// <summary>
    /// Leaves PointerDown set, so following MoveTo calls are a drag until Release.
    /// </summary>
    public void Press(Vector2 at)
    {
        Input.PointerPosition = at;
        Input.PointerDown = true;
        Input.PointerPressedThisFrame = true;
        Run.Frame();
    }

    /// <summary>
    /// Leaves the button state alone: a drag after Press, otherwise a plain move.
    /// </summary>
    public void MoveTo(Vector2 at)
    {
        Input.PointerPosition = at;
        Run.Frame();
    }

    public void Release(Vector2 at)
    {
        Input.PointerPosition = at;
        Input.PointerDown = false;
        Input.PointerReleasedThisFrame = true;
        Run.Frame();
    }

    /// <summary>
    /// Takes two frames, one for the press and one for the release.
    /// </summary>
    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    /// <summary>
    /// Digits are decimal places, as in xUnit's Assert.Equal for floats.
    /// </summary>
    public static void AssertRect(Rect expected, Rect actual, int digits = 2)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
        Assert.Equal(expected.Width, actual.Width, digits);
        Assert.Equal(expected.Height, actual.Height, digits);
    }
}

/// <summary>A target for UI bindings, shaped like the game's menu and tuning components.</summary>
public sealed class Menu : Component
{
    /// <summary>
    /// Raised by NextScene, SetCount and Hidden alike, so a count of 0 shows that none of the three
    /// ran.
    /// </summary>
    public int NextSceneCalls;
    public readonly List<float> Sizes = new();
    public readonly List<Vector2> Scrolled = new();
    public int ValueChangedCalls;
    public UIScrollView? scroll;
    /// <summary>
    /// Filled inside the event, so it holds the velocity a listener sees at that moment; stays
    /// empty while scroll is null.
    /// </summary>
    public readonly List<float> SeenVelocities = new();

    public void NextScene() => NextSceneCalls++;
    /// <summary>
    /// The two overloads share a name but record in different places, which shows the one a binding
    /// picked.
    /// </summary>
    public void ChangeBuildingSizes(float v) => Sizes.Add(v);
    public void ChangeBuildingSizes() => ValueChangedCalls++;
    public void SetCount(int n) => NextSceneCalls += n;
    public void Onvaluechange()
    {
        ValueChangedCalls++;
        if (scroll is not null) SeenVelocities.Add(scroll.velocity.X);
    }
    public void OnScrolled(Vector2 p) => Scrolled.Add(p);
    public int Answer() => 42;
    /// <summary>
    /// Adds 100, a count that no single click on NextScene could give.
    /// </summary>
    private void Hidden() => NextSceneCalls += 100;
    internal void Poke() => Hidden();
}
