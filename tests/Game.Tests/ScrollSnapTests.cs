using System.Numerics;
using Tideworks.Engine;
using Tideworks.Game;

namespace Tideworks.Game.Tests;

public class ScrollSnapTests
{
    private sealed class Menu : IDisposable
    {
        public Scene Scene { get; } = new("menu");
        public SceneRunner Runner { get; }
        public ScrollSanp Snap { get; }
        public RectTransform Panel { get; }
        public UIScrollView View { get; }
        public UIButton[] Buttons { get; }

        public Menu(float[] buttonX, float centreX, float spacing = 200f)
        {
            Runner = new SceneRunner(Scene, 0.02f);
            var panelObj = new SceneObject("Panel");
            Panel = panelObj.AddComponent<RectTransform>();
            View = panelObj.AddComponent<UIScrollView>();
            View.content = Panel;
            var centreObj = new SceneObject("Centre");
            var centre = centreObj.AddComponent<RectTransform>();
            centre.anchoredPosition = new Vector2(centreX, 0);
            Buttons = new UIButton[buttonX.Length];
            var root = new SceneObject("Menu");
            for (int i = 0; i < buttonX.Length; i++)
            {
                var b = new SceneObject("Button" + i);
                b.AddComponent<RectTransform>().anchoredPosition = new Vector2(i * spacing, 0);
                Buttons[i] = b.AddComponent<UIButton>();
                b.Transform.Position = new Vector3(buttonX[i], 0, 0);
                Scene.Add(b);
            }
            Snap = root.AddComponent<ScrollSanp>();
            Snap.ScrollPanel = Panel;
            Snap._Bttn = Buttons;
            Snap._center = centre;
            Snap._RectPanel = View;
            Scene.Add(panelObj);
            Scene.Add(centreObj);
            Scene.Add(root);
        }

        public void Dispose() => Scene.Unload();
    }

    [Theory]
    [InlineData(new[] { -100f, 100f, 300f }, 0f, 1, new[] { "0", "1" })]
    [InlineData(new[] { 0f, 200f, 400f }, 0f, 0, new[] { "0" })]
    [InlineData(new[] { -380f, -180f, 20f, 220f }, 0f, 2, new[] { "2" })]
    [InlineData(new[] { -300f, -100f, 100f, 300f }, 0f, 2, new[] { "1", "2" })]
    [InlineData(new[] { 50f, 250f, 450f }, 350f, 2, new[] { "1", "2" })]
    public void The_nearest_button_becomes_the_snap_target_and_a_tie_goes_to_the_higher_index(float[] buttonX, float centre, int target, string[] logged)
    {
        using var menu = new Menu(buttonX, centre);
        menu.Runner.Frames(1);
        Assert.Equal(target, menu.Snap.minButtonNum);
        Assert.Equal(200, menu.Snap.bttnDistance);
        Assert.Equal(logged, menu.Scene.Services.Log.Lines);
        // One frame of 0.02 s moves the panel 10 % of the way to −target × spacing.
        Assert.Equal(-target * 200f * 0.1f, menu.Panel.anchoredPosition.X, 3);
    }

    [Theory]
    [InlineData(300f, true)]
    [InlineData(-251f, true)]
    [InlineData(250f, false)]
    [InlineData(0f, false)]
    public void Fast_scrolling_suspends_the_snap(float velocityX, bool running)
    {
        using var menu = new Menu(new[] { 0f, 200f, 400f }, 390f);
        menu.Panel.anchoredPosition = new Vector2(-150f, 7f);
        menu.View.velocity = new Vector2(velocityX, 0);
        menu.Snap.Onvaluechange();
        Assert.Equal(running, menu.Snap.isRunning);
        menu.Runner.Frames(1);
        float expected = running ? -150f : -150f + (-400f + 150f) * 0.1f;
        Assert.Equal(expected, menu.Panel.anchoredPosition.X, 3);
        Assert.Equal(7f, menu.Panel.anchoredPosition.Y);
    }

    [Fact]
    public void The_centred_button_grows_past_one_and_the_others_shrink_below_0_85()
    {
        using var menu = new Menu(new[] { -200f, 0f, 200f }, 0f);
        foreach (var b in menu.Buttons) b.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        menu.Runner.Frames(1);
        // step = 0.0085 + (0.9 − 0.0085) × 0.01
        float step = 0.0085f + (0.9f - 0.0085f) * 0.01f;
        Assert.Equal(0.9f + step, menu.Buttons[1].Transform.LocalScale.X, 5);
        Assert.Equal(0.9f - step, menu.Buttons[0].Transform.LocalScale.X, 5);

        menu.Runner.Frames(200);
        Assert.InRange(menu.Buttons[1].Transform.LocalScale.X, 1f, 1.05f);
        Assert.InRange(menu.Buttons[0].Transform.LocalScale.X, 0.8f, 0.85f);
        Assert.InRange(menu.Buttons[2].Transform.LocalScale.X, 0.8f, 0.85f);
    }
}
