using System.Collections;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// One step of a level's onboarding: each time the component is enabled it shows the player its
/// first next object with the focus camera (unless a level has been passed already) and then
/// reveals every next object.
/// </summary>
public sealed class OnBoarding : Component, IContentCheck
{
    /// <summary>Seconds from enabling to the camera shot.</summary>
    public const float ShotDelay = 1.5f;
    /// <summary>Seconds from the camera shot (or, after a pass, from enabling) to the reveal.</summary>
    public const float RevealDelay = 0.5f;

    private static readonly WaitForSeconds ShotWait = new(ShotDelay);
    private static readonly WaitForSeconds RevealWait = new(RevealDelay);

    /// <summary>The objects this step reveals; entry 0 is also what the camera shows.</summary>
    public SceneObject[] nextObjects = Array.Empty<SceneObject>();

    protected override void OnEnable() => StartCoroutine(WaitAndOpen());

    private IEnumerator WaitAndOpen()
    {
        if (SaveSystem.CheckProgress(SaveKeys.FromPassLevel) != 1)
        {
            yield return ShotWait;
            // An entry destroyed meanwhile cannot be shown; the others are still revealed.
            if (nextObjects.Length > 0 && nextObjects[0].IsAlive())
                GameManager.Instance?.ChangeCameraFocus(nextObjects[0].Transform);
        }
        yield return RevealWait;
        for (int i = 0; i < nextObjects.Length; i++)
        {
            if (nextObjects[i].IsAlive()) nextObjects[i].SetActive(true);
        }
    }

    public void CheckContent(ContentCheck check)
    {
        if (check.IsTemplate) return;
        if (nextObjects.Length == 0)
            check.Fail(nameof(nextObjects), "an onboarding step needs at least one next object: entry 0 is what its camera shot shows");
        for (int i = 0; i < nextObjects.Length; i++)
        {
            if (nextObjects[i] is null) check.Fail($"{nameof(nextObjects)}[{i}]", "the entry is empty");
        }
    }
}
