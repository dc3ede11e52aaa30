/*
 * Stages the focus shot and the level end, each as an immediate change to the player followed by a
 * coroutine. ChangeCameraFocus is temporary: WaitAndTurnPlayer gives control back after the wait.
 * StartLeave is one-way: it disables the player's components, and WaitAndPassLevel then waits,
 * fades the overlay in, resets the save and reloads the scene.
 */
using System.Collections;
using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

public sealed partial class GameManager
{
    public const float FocusSeconds = 1.25f;
    public const int FocusPriority = 15;
    public const int UnfocusedPriority = 5;
    public const float LeaveSeconds = 5f;

    private static readonly WaitForSeconds FocusWait = new(FocusSeconds);
    private static readonly WaitForSeconds LeaveWait = new(LeaveSeconds);

    /// <summary>Shows <paramref name="tr"/> with the focus camera for 1.25 s while the player is frozen.</summary>
    public void ChangeCameraFocus(Transform tr)
    {
        // The player itself must be set, as CheckContent demands; a missing component or camera is
        // skipped.
        var movement = player.SceneObject.GetComponent<MovementController>();
        var resources = player.SceneObject.GetComponent<ResourceController>();
        if (movement is not null) movement.canMove = false;
        if (resources is not null) resources.CanWork = false;
        var body = player.SceneObject.GetComponent<Rigidbody>();
        // WaitAndTurnPlayer restores the two flags and the camera priority, but neither this
        // velocity nor the run value below.
        if (body is not null) body.Velocity = Vector3.Zero;
        movement?.CharacterAnimator?.SetFloat(MovementController.IdleToRun, 0f);
        if (secondCam is not null)
        {
            secondCam.Follow = tr;
            secondCam.Priority = FocusPriority;
        }
        StartCoroutine(WaitAndTurnPlayer());
    }

    /// <summary>Begins the level end: the player boards the boat, and 5 s later the overlay fades in.</summary>
    public void StartLeave()
    {
        // Must come before the player is moved to the boat, or the effect would appear at the
        // seat.
        if (PoofParticle is not null) Instantiate(PoofParticle, player.Position, Quaternion.Identity);
        Scene.Services.Sounds.Play(SoundCue.Boat);
        if (BoatPlayerPos is not null)
        {
            player.SetParent(BoatPlayerPos, true);
            // Puts the player exactly on the seat's origin, and as its child the player then moves
            // with it.
            player.LocalPosition = Vector3.Zero;
        }
        var movement = player.SceneObject.GetComponent<MovementController>();
        if (movement is not null)
        {
            var animator = movement.CharacterAnimator;
            if (animator is not null)
            {
                if (animator.GetBool(MovementController.UsingCollector)) animator.SetBool(MovementController.UsingCollector, false);
                animator.SetFloat(MovementController.IdleToRun, 0f);
            }
            movement.Enabled = false;
        }
        var resources = player.SceneObject.GetComponent<ResourceController>();
        if (resources is not null) resources.Enabled = false;
        var body = player.SceneObject.GetComponent<Rigidbody>();
        // A kinematic body is not moved by forces or gravity, so physics cannot pull the player
        // off the seat.
        if (body is not null) body.IsKinematic = true;
        BoatAnimator?.SetTrigger("Leave");
        StartCoroutine(WaitAndPassLevel());
    }

    /// <summary>Sets the quest pointer's goal.</summary>
    public void ChangePointerTarget(Transform tr)
    {
        if (_WindowQuestPointer is not null) _WindowQuestPointer.targetTransform = tr;
    }

    private IEnumerator WaitAndTurnPlayer()
    {
        yield return FocusWait;
        if (secondCam is not null) secondCam.Priority = UnfocusedPriority;
        var movement = player.SceneObject.GetComponent<MovementController>();
        if (movement is not null) movement.canMove = true;
        var resources = player.SceneObject.GetComponent<ResourceController>();
        if (resources is not null) resources.CanWork = true;
    }

    private IEnumerator WaitAndPassLevel()
    {
        yield return LeaveWait;
        yield return FadeInScreen();
    }

    private IEnumerator FadeInScreen()
    {
        // Alpha grows by the frame time, so a fade from 0 takes about one second. The clamp makes
        // the last step land on 1: 0.99 plus 0.02 gives 1, and the loop ends.
        while (LevelPass.alpha < 1f)
        {
            LevelPass.alpha = MathF.Min(1f, LevelPass.alpha + Time.FrameDeltaTime);
            yield return WaitForEndOfFrame.Instance;
        }
        // One transaction: a crash on the way leaves the old save or the passed one, never a wiped save without the flag.
        SaveSystem.Store.DeleteAllThenSet(SaveKeys.FromPassLevel, 1);
        // Loads the same level again, after the save, so that it starts with the cleared store and
        // the flag set.
        Scene.LoadScene(Scene.BuildIndex);
    }
}
