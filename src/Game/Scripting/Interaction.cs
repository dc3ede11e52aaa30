using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// An interaction zone: its object's trigger volume is where the player counts as near, and
/// <see cref="DynamicObject"/>'s animation controller pops up ("Popup") and down ("Popdown").
/// </summary>
public sealed class Interaction : Component, IContentCheck
{
    public const string Popup = "Popup";
    public const string Popdown = "Popdown";

    /// <summary>The object whose animation controller pops up and down.</summary>
    public SceneObject DynamicObject = null!;

    private Animator? DynamicAnimator => DynamicObject.IsAlive() ? DynamicObject.GetComponent<Animator>() : null;

    public void ActivateInteraction() => DynamicAnimator?.SetTrigger(Popup);

    public void DeactivateInteraction() => DynamicAnimator?.SetTrigger(Popdown);

    public void CheckContent(ContentCheck check)
    {
        if (check.IsTemplate) return;
        if (DynamicObject is null) check.Fail(nameof(DynamicObject), "the object that pops up is not set");
        else if (DynamicObject.GetComponent<Animator>() is null)
            check.Fail(nameof(DynamicObject), $"'{DynamicObject.Name}' has no Animator to fire \"{Popup}\" and \"{Popdown}\" on");
        if (GetComponent<Collider>() is not { isTrigger: true })
            check.Fail("", "an interaction zone needs a trigger collider on its own object: the player is near while inside it");
    }
}
