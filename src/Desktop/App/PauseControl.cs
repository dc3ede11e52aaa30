using System.Numerics;
using Tideworks.Engine;
using Tideworks.Game;

namespace Tideworks.Desktop.App;

/// <summary>One frame of the keys and pointer the pause menu listens to.</summary>
internal struct MenuKeys
{
    public bool Escape, Up, Down, Left, Right, Confirm;
    public Vector2 Pointer;
    public bool PointerPressed;
}

/// <summary>
/// The pause as the desktop runs it. Opening the menu sets the scene's time scale to 0 (the host
/// keeps stepping the scene, so its UI runs) and shows the scene's pause panel, found by its
/// <see cref="PauseMenuPanel"/>; closing it hides the panel and restores the time scale. Left and
/// right move the panel's level carousel, Enter on the carousel plays its centred level, and a
/// scene change (a level loaded from the carousel) closes the menu.
/// </summary>
internal sealed class PauseControl
{
    private Vector2 _lastPointer;

    public PauseMenu Menu { get; } = new();
    /// <summary>Where the menu's clicks are heard; null for none.</summary>
    public Sounds? Sounds { get; set; }
    public bool IsOpen => Menu.Open;
    /// <summary>The scene paused by the open menu.</summary>
    public Scene? Scene { get; private set; }
    /// <summary>The paused scene's pause panel, when it has one.</summary>
    public PauseMenuPanel? Panel { get; private set; }
    /// <summary>This frame's press landed on one of the menu's own buttons: the engine UI must not get it.</summary>
    public bool PressTaken { get; private set; }

    private bool PanelAlive => Panel.IsAlive() && Scene is { IsUnloaded: false };

    public void Open(Scene? scene)
    {
        Menu.Show();
        Scene = scene;
        Panel = scene?.FindFirst<PauseMenuPanel>();
        if (Panel is not null && !Panel.IsAlive()) Panel = null;
        Menu.HasCarousel = Panel is not null;
        if (scene is not null) scene.Time.TimeScale = 0f;
        Panel?.Show();
    }

    public void Close()
    {
        if (Scene is { IsUnloaded: false } s)
        {
            s.Time.TimeScale = 1f;
            if (Panel.IsAlive()) Panel!.Hide();
        }
        Menu.Hide();
        Menu.HasCarousel = false;
        Scene = null;
        Panel = null;
    }

    /// <summary>
    /// Reads one frame of keys and pointer: Escape opens or closes the menu; while it is open, up and
    /// down move the selection, left and right move the carousel (and select it), Enter confirms,
    /// a click on a button chooses it. Resume and Play are carried out here; Restart and Quit are
    /// returned for the host (the menu is closed already).
    /// </summary>
    public MenuChoice Frame(in MenuKeys keys, Scene? scene, int width, int height)
    {
        PressTaken = false;
        bool moved = keys.Pointer != _lastPointer;
        _lastPointer = keys.Pointer;
        if (keys.Escape)
        {
            if (IsOpen) Close();
            else Open(scene);
            Sounds?.Play(SoundCue.Click);
            return MenuChoice.None;
        }
        if (!IsOpen) return MenuChoice.None;

        bool acted = false;
        if (keys.Up) { Menu.MoveSelection(-1); acted = true; }
        if (keys.Down) { Menu.MoveSelection(1); acted = true; }
        if (keys.Left != keys.Right && PanelAlive)
        {
            Menu.FocusCarousel();
            Panel!.Nudge(keys.Right ? 1 : -1);
            acted = true;
        }
        if (moved) Menu.Hover(keys.Pointer, width, height);

        var choice = MenuChoice.None;
        if (keys.Confirm) choice = Menu.Confirm();
        else if (keys.PointerPressed && Menu.HitTest(keys.Pointer, width, height) >= 0)
        {
            PressTaken = true;
            choice = Menu.Click(keys.Pointer, width, height);
        }
        // Play presses the carousel entry's button, which clicks itself.
        if (acted || choice is not (MenuChoice.None or MenuChoice.Play)) Sounds?.Play(SoundCue.Click);

        switch (choice)
        {
            case MenuChoice.Play:
                if (PanelAlive) Panel!.PlayCentred();
                break;
            case MenuChoice.Resume or MenuChoice.Restart or MenuChoice.Quit:
                Close();
                break;
        }
        return choice;
    }

    /// <summary>After the scene was stepped: a different active scene (a level was loaded) closes the menu.</summary>
    public void AfterStep(Scene? active)
    {
        if (IsOpen && !ReferenceEquals(active, Scene)) Close();
    }
}
