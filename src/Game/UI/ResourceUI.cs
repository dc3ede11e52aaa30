using System.Globalization;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// A counter widget: a count, a total and a type icon. Used by the HUD and by every station's
/// cost display. Updates after the widget's first frame fire its "Popup" animation.
/// </summary>
public sealed class ResourceUI : Component, IContentCheck
{
    public const string Popup = "Popup";

    [SerializeField] internal UIText countText = null!;
    [SerializeField] internal UIText? totalText;
    [SerializeField] internal UIImage iconImage = null!;
    internal Animator? animator;

    // The last count written and its text: an unchanged count is not formatted again.
    private int _shownCount;
    private string? _shownText;

    protected override void Start()
    {
        // Looked up before the first frame, so the updates of the creating frame do not pop.
        animator = GetComponent<Animator>();
    }

    /// <summary>Shows <paramref name="count"/>; <paramref name="description"/> is accepted and not shown.</summary>
    public void UpdateCurrentCount(int count, string description)
    {
        if (_shownText is null || count != _shownCount)
        {
            _shownCount = count;
            _shownText = count.ToString(CultureInfo.InvariantCulture);
        }
        countText.text = _shownText;
        animator?.SetTrigger(Popup);
    }

    public void UpdateTotalCount(int count)
    {
        if (totalText is not null) totalText.text = count.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateIcon(Icon? sp) => iconImage.icon = sp;

    public void CheckContent(ContentCheck check)
    {
        if (countText is null) check.Fail(nameof(countText), "the count text is not set");
        if (iconImage is null) check.Fail(nameof(iconImage), "the icon image is not set");
    }
}
