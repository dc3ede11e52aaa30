using System.Collections;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// A paid area that opens a new part of the level. Once its cost set is paid it switches on its
/// <see cref="UnlockObjects"/> (whose onboarding then shows them), switches off its
/// <see cref="DeactivateObjects"/>, plays "Disappear" and saves 2 under <see cref="saveKey"/>.
/// Created with the key at 2, it restores that state at once, without payment or onboarding, and
/// hides itself. Saved states: 0 never set up, 1 on offer, 2 bought.
/// </summary>
public class UnlockArea : ResourceTaker, IContentCheck
{
    public const string Disappear = "Disappear";
    public const int KeyNever = 0;
    public const int KeyOnOffer = 1;
    public const int KeyBought = 2;

    /// <summary>Pull factor of pushed pieces, on all three axes.</summary>
    public const float PullFactor = 40f;

    private static readonly WaitForSeconds CompletionWait = new(CompletionDelay);
    private static readonly PushRules Rules = new() { PullFactor = PullFactor, CollectUnneeded = true };

    /// <summary>Template of one cost widget; its root carries a <see cref="ResourceUI"/>.</summary>
    public SceneObject? UpdateGroupPrefab;
    /// <summary>Parent of the cost widgets (a world-space panel over the area).</summary>
    public Transform? UpdateGroupParent;
    /// <summary>Switched on when the area unlocks; each carries an onboarding step.</summary>
    public SceneObject[] UnlockObjects = Array.Empty<SceneObject>();
    /// <summary>Switched off when the area unlocks.</summary>
    public SceneObject[] DeactivateObjects = Array.Empty<SceneObject>();
    /// <summary>The area's lid, with an animation controller.</summary>
    public SceneObject? Caps;
    /// <summary>Preference key of this area's unlock state; unique in the level.</summary>
    public string saveKey = "";

    private readonly List<Resource> Collecteds = new();

    /// <summary>Pushed pieces taken in and not yet faded out.</summary>
    public IReadOnlyList<Resource> CollectedPieces => Collecteds;

    public override SceneObject? CarriedDeliveryCaps => Caps;

    /// <summary>The area was bought before and restored its unlock on creation; it stays hidden.</summary>
    public bool IsRestored { get; private set; }

    protected override void Awake()
    {
        if (SaveSystem.CheckProgress(saveKey) != KeyBought) return;
        IsRestored = true;
        // Bought before: the unlocked state without payment, camera shots or their reveals.
        for (int i = 0; i < UnlockObjects.Length; i++)
        {
            var entry = UnlockObjects[i];
            if (!entry.IsAlive()) continue;
            var onBoarding = entry.GetComponent<OnBoarding>();
            if (onBoarding is not null) onBoarding.Enabled = false;
            entry.SetActive(true);
        }
        Deactivate(DeactivateObjects);
        ClearPlayerWork();
        SceneObject.SetActive(false);
    }

    protected override void Start()
    {
        SetUpCosts();
        int key = SaveSystem.CheckProgress(saveKey);
        if (key != KeyBought && key != KeyOnOffer) SaveSystem.SaveProgress(saveKey, KeyOnOffer);
    }

    public override void InitializeUI()
    {
        if (UpdateGroupPrefab is null || UpdateGroupParent is null) return;
        BuildCostWidgets(UpdateGroupPrefab, UpdateGroupParent);
    }

    public override void UpdateUI() => RefreshCostWidgets();

    public override void DoTheThing()
    {
        FireCaps(Caps, OpenCaps);
        FadeUpResources();
        StartCoroutine(WaitAndDoTheThing());
    }

    /// <summary>Every collected piece shrinks away; the list is emptied.</summary>
    public void FadeUpResources() => FadeUpCollected(Collecteds);

    private IEnumerator WaitAndDoTheThing()
    {
        yield return CompletionWait;
        for (int i = 0; i < UnlockObjects.Length; i++)
        {
            var entry = UnlockObjects[i];
            if (entry.IsAlive()) entry.SetActive(true);
        }
        Deactivate(DeactivateObjects);
        ClearPlayerWork();
        GetComponent<Animator>()?.SetTrigger(Disappear);
        Scene.Services.Sounds.Play(SoundCue.Unlock);
        SaveSystem.SaveProgress(saveKey, KeyBought);
    }

    protected override void OnDisable()
    {
        // Gone (its "Disappear" hides it) or switched off: pieces it kept without fading them are free again.
        ReleaseCollected(Collecteds);
    }

    protected override void OnTriggerEnter(Collider other) => TakePushedPiece(other, Collecteds, Rules);

    protected override void OnTriggerExit(Collider other) => CollectorLeft(other, Collecteds, Caps);

    private static void Deactivate(SceneObject[] objects)
    {
        for (int i = 0; i < objects.Length; i++)
        {
            if (objects[i].IsAlive()) objects[i].SetActive(false);
        }
    }

    /// <summary>The player may start paying at the next station even without leaving this one.</summary>
    private static void ClearPlayerWork()
    {
        var player = GameManager.Instance?.player;
        if (!player.IsAlive()) return;
        var resources = player!.SceneObject.GetComponent<ResourceController>();
        if (resources is not null) resources.isWorking = false;
    }

    public void CheckContent(ContentCheck check)
    {
        if (UpgradeCosts is null || UpgradeCosts.Length != ResourceData.TypeCount)
        {
            check.Fail(nameof(UpgradeCosts), $"needs one amount per resource type ({ResourceData.TypeCount}), but has {UpgradeCosts?.Length ?? 0}");
        }
        else
        {
            bool any = false;
            for (int i = 0; i < UpgradeCosts.Length; i++)
            {
                if (UpgradeCosts[i] < 0) check.Fail(nameof(UpgradeCosts), $"amount {i} ({ResourceData.TypeName(i)}) is {UpgradeCosts[i]}; amounts cannot be negative");
                if (UpgradeCosts[i] > 0) any = true;
            }
            if (!any && !check.IsTemplate) check.Fail(nameof(UpgradeCosts), "no amount is positive: the area could never be paid");
        }
        if (UpdateGroupPrefab is null) check.Fail(nameof(UpdateGroupPrefab), "the cost widget template is not set");
        else if (UpdateGroupPrefab.GetComponent<ResourceUI>() is null)
            check.Fail(nameof(UpdateGroupPrefab), $"the template '{UpdateGroupPrefab.Name}' has no ResourceUI on its root");
        if (UpdateGroupParent is null) check.Fail(nameof(UpdateGroupParent), "the parent of the cost widgets is not set");
        if (Caps is null) check.Fail(nameof(Caps), "the lid is not set");
        else if (Caps.GetComponent<Animator>() is null) check.Fail(nameof(Caps), $"the lid '{Caps.Name}' has no Animator for its triggers");
        if (SceneObject.GetComponent<Animator>() is null) check.Fail("", $"the area needs an Animator on its own object for \"{Disappear}\"");
        if (ResourceTargetPoint is null) check.Fail(nameof(ResourceTargetPoint), "the flight target of carried pieces is not set");
        CheckList(check, nameof(UnlockObjects), UnlockObjects, onBoarding: true);
        CheckList(check, nameof(DeactivateObjects), DeactivateObjects);
        if (check.IsTemplate) return;
        if (string.IsNullOrEmpty(saveKey)) check.Fail(nameof(saveKey), "the save key is empty; every area needs its own");
        else check.Unique("save key", saveKey, nameof(saveKey));
        var managers = check.FindAll<GameManager>();
        if (managers.Count == 1 && Array.IndexOf(managers[0].unlockAreas, this) < 0)
            check.Fail(nameof(saveKey), $"the area '{SceneObject.Name}' is not listed in the GameManager's unlockAreas, so a saved unlock is not restored");
    }

    private void CheckList(ContentCheck check, string field, SceneObject[] objects, bool onBoarding = false)
    {
        if (objects is null) return;
        for (int i = 0; i < objects.Length; i++)
        {
            if (objects[i] is null) check.Fail($"{field}[{i}]", "the entry is empty");
            else if (objects[i] == SceneObject) check.Fail($"{field}[{i}]", "the area cannot list itself");
            else if (onBoarding && objects[i].GetComponent<OnBoarding>() is null)
                check.Fail(field, $"entry {i}, '{objects[i].Name}', has no OnBoarding: a restored area could not switch it on without its onboarding, and a fresh unlock would show nothing");
        }
    }
}
