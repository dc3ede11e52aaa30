using System.Numerics;

namespace Tideworks.Engine;

/// <summary>
/// Clicks when the pointer is pressed and released on it (a drag that a scroll view takes over cancels the
/// click). Every click is heard: the click cue plays before <see cref="onClick"/> runs.
/// </summary>
public sealed class UIButton : UISelectable, ICloneHook, IContentCheck
{
    public UIEvent onClick = new();

    /// <summary>The pointer went down on the button and has not been released or cancelled.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Clicks from code, as the pointer would.</summary>
    public void Click()
    {
        if (IsInteractable) Clicked();
    }

    private void Clicked()
    {
        Scene.Services.Sounds.Play(SoundCue.Click);
        onClick.Invoke();
    }

    internal override bool HandlesPress => true;

    internal override void OnPointerDown(Vector2 screen) => IsPressed = true;

    internal override void OnPointerUp(Vector2 screen, bool inside, bool cancelled)
    {
        bool was = IsPressed;
        IsPressed = false;
        if (was && inside && !cancelled && IsInteractable) Clicked();
    }

    protected internal override void OnDisable() => IsPressed = false;

    public void AfterClone(Component source, Func<object?, object?> remap) =>
        onClick = ((UIButton)source).onClick.CloneWith(remap);

    public void CheckContent(ContentCheck check) => onClick.Check(check, nameof(onClick));
}
