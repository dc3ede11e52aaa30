/*
 * Checks how a button menu snaps its scrolling panel to the entry nearest a centre marker. Each
 * test builds a Menu, which lays out canvas, scroll view, panel, marker and buttons in a scene of
 * its own, steps that scene with a SceneRunner, and reads the results off the ScrollSanp
 * component, the panel and the buttons. Starting positions are chosen so that the nearest button
 * can be worked out by hand. Disposing the Menu unloads its scene.
 */
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

public class ScrollSnapTests
{
    /// <summary>
    /// A screen canvas holding the content panel (centred, anchored x 0) with the buttons inside it
    /// at anchored x 0, 200, 400, ...; a button's world x is then 640 + panel x + its own x.
    /// </summary>
    private sealed class Menu : IDisposable
    {
        public Scene Scene { get; } = new("menu");
        public SceneRunner Runner { get; }
        public ScrollSanp Snap { get; }
        public RectTransform Panel { get; }
        public UIScrollView View { get; }
        public UIButton[] Buttons { get; }

        /// <summary>
        /// centreX is on the same scale as the buttons' world x. With centreX 640 and panelX -200,
        /// button 1 stands at 640 - 200 + 200 = 640, right on the marker.
        /// </summary>
        public Menu(int buttons, float centreX, float panelX = 0f, float spacing = 200f)
        {
            Runner = new SceneRunner(Scene, 0.02f);
            var root = new SceneObject("Menu");
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>();
            var viewObj = new SceneObject("ScrollView");
            viewObj.Transform.SetParent(root.Transform, false);
            viewObj.AddComponent<RectTransform>().sizeDelta = new Vector2(1280, 260);
            View = viewObj.AddComponent<UIScrollView>();
            View.inertia = false; // only the menu moves the panel here
            var panelObj = new SceneObject("Content");
            panelObj.Transform.SetParent(viewObj.Transform, false);
            Panel = panelObj.AddComponent<RectTransform>();
            Panel.sizeDelta = new Vector2(buttons * spacing, 240);
            Panel.anchoredPosition = new Vector2(panelX, 0);
            View.content = Panel;
            var centreObj = new SceneObject("Centre");
            centreObj.Transform.SetParent(root.Transform, false);
            var centre = centreObj.AddComponent<RectTransform>();
            centre.anchoredPosition = new Vector2(centreX, 0);
            Buttons = new UIButton[buttons];
            for (int i = 0; i < buttons; i++)
            {
                var b = new SceneObject("Button" + i);
                b.Transform.SetParent(panelObj.Transform, false);
                b.AddComponent<RectTransform>().anchoredPosition = new Vector2(i * spacing, 0);
                Buttons[i] = b.AddComponent<UIButton>();
            }
            Snap = root.AddComponent<ScrollSanp>();
            Snap.ScrollPanel = Panel;
            Snap._Bttn = Buttons;
            Snap._center = centre;
            Snap._RectPanel = View;
            // The tree joins the scene last, so the snap component already has its panel, buttons,
            // marker and view when it first runs there.
            Scene.Add(root);
        }

        public void Dispose() => Scene.Unload();
    }

    /// <summary>
    /// Panel x is 0, so the buttons stand at 640, 840, 1040 and, with four, 1240. At 740 the first
    /// two are both 100 away: both indices are logged and the later one stays as the target. At
    /// 1010 the distances are 370, 170 and 30, so only 2 is logged.
    /// </summary>
    [Theory]
    [InlineData(3, 640f, 0, new[] { "0" })]
    [InlineData(3, 740f, 1, new[] { "0", "1" })]
    [InlineData(3, 940f, 2, new[] { "1", "2" })]
    [InlineData(3, 1010f, 2, new[] { "2" })]
    [InlineData(3, 200f, 0, new[] { "0" })]
    [InlineData(4, 1140f, 3, new[] { "2", "3" })]
    public void The_nearest_button_becomes_the_snap_target_and_a_tie_goes_to_the_higher_index(int buttons, float centre, int target, string[] logged)
    {
        using var menu = new Menu(buttons, centre);
        menu.Runner.Frames(1);
        Assert.Equal(target, menu.Snap.minButtonNum);
        Assert.Equal(200, menu.Snap.bttnDistance);
        Assert.Equal(logged, menu.Scene.Services.Log.Lines);
        // One frame of 0.02 s moves the panel 10 % of the way to −target × spacing.
        Assert.Equal(-target * 200f * 0.1f, menu.Panel.anchoredPosition.X, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // paused: the menu runs on the real time between frames
    public void The_menu_settles_on_the_entry_nearest_the_centre(float timeScale)
    {
        // The buttons start at 310, 510 and 710, so button 2 is nearest, 70 from the marker. The
        // panel has to travel from -330 to -2 × 200 = -400.
        using var menu = new Menu(3, 640f, panelX: -330f);
        menu.Scene.Time.TimeScale = timeScale;
        menu.Runner.Seconds(3f);
        Assert.Equal(2, menu.Snap.minButtonNum);
        Assert.Equal(-400f, menu.Panel.anchoredPosition.X, 1);
        Assert.Equal(640f, menu.Buttons[2].Transform.Position.X, 1);
    }

    /// <summary>
    /// The limit is 250 in either direction and is itself still slow enough: -251 suspends the
    /// snap, 250 does not.
    /// </summary>
    [Theory]
    [InlineData(300f, true)]
    [InlineData(-251f, true)]
    [InlineData(250f, false)]
    [InlineData(0f, false)]
    public void Fast_scrolling_suspends_the_snap(float velocityX, bool running)
    {
        using var menu = new Menu(3, 890f, panelX: -150f);
        menu.View.velocity = new Vector2(velocityX, 0);
        menu.Snap.Onvaluechange();
        Assert.Equal(running, menu.Snap.isRunning);
        menu.Runner.Frames(1);
        Assert.Equal(2, menu.Snap.minButtonNum);
        // While suspended, the nearest button is still worked out but the panel stays put.
        // Otherwise it covers a tenth of the way from -150 to -400, which is 25, and ends at -175.
        float expected = running ? -150f : -150f + (-400f + 150f) * 0.1f;
        Assert.Equal(expected, menu.Panel.anchoredPosition.X, 3);
        Assert.Equal(0f, menu.Panel.anchoredPosition.Y);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_centred_button_grows_past_one_and_the_others_shrink_below_0_85(float timeScale)
    {
        using var menu = new Menu(3, 640f, panelX: -200f);
        menu.Scene.Time.TimeScale = timeScale;
        foreach (var b in menu.Buttons) b.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        menu.Runner.Frames(1);
        // step = 0.0085 + (0.9 − 0.0085) × 0.01
        float step = 0.0085f + (0.9f - 0.0085f) * 0.01f;
        // The step is 0.0085 + 0.008915 = 0.017415, so one frame takes the centred button to about
        // 0.9174 and a neighbour to about 0.8826.
        Assert.Equal(0.9f + step, menu.Buttons[1].Transform.LocalScale.X, 5);
        Assert.Equal(0.9f - step, menu.Buttons[0].Transform.LocalScale.X, 5);

        menu.Runner.Frames(200);
        Assert.InRange(menu.Buttons[1].Transform.LocalScale.X, 1f, 1.05f);
        Assert.InRange(menu.Buttons[0].Transform.LocalScale.X, 0.8f, 0.85f);
        Assert.InRange(menu.Buttons[2].Transform.LocalScale.X, 0.8f, 0.85f);
    }
}
