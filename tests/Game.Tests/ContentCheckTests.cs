/*
 * Checks that wrong level data is reported on the field that holds it. A test builds a GameWorld,
 * which is valid as it comes, lets Break spoil one thing by setup name, and has Check run one
 * component's CheckContent and return the collected faults. The same Check run on an unspoiled
 * world must give no faults, which shows that the reports come from the damage. The scroll menu is
 * built by hand instead and handed to a ContentCheck directly.
 */
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters
/// because scenes share the static GameManager.Instance.
/// </summary>
[Collection(SceneCollection.Name)]
public class ContentCheckTests
{
    /// <summary>
    /// The first two strings are keys: the setup must match a case in Break and the component an
    /// arm in Check, or the row throws. The third is the field name expected in the fault.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSetups => new()
    {
        { "five resource datas", "GameManager", "ResourceDatas" },
        { "datas out of type order", "GameManager", "ResourceDatas" },
        { "no player", "GameManager", "player" },
        { "no ground layers", "MovementController", "mask" },
        { "shark without chase", "MovementController", "shark" },
        { "no raycast point", "MovementController", "raycastPoint" },
        { "raycast point too low", "MovementController", "raycastPoint" },
        { "raycast point too high", "MovementController", "raycastPoint" },
        { "counts for five types", "ResourceController", "currentResourceCounts" },
        { "no hud", "ResourceController", "_dynamicUIController" },
        { "counter template without widget", "DynamicMainUIController", "ResourceUIPrefab" },
        { "negative border", "WindowQuestPointer", "borderSize" },
    };

    [Theory]
    [MemberData(nameof(BrokenSetups))]
    public void Broken_level_data_is_reported_on_the_field_that_is_wrong(string setup, string component, string field)
    {
        using var world = new GameWorld();
        Break(world, setup);
        var faults = Check(world, component);
        // Other faults may appear beside the expected one. The length test demands a message with
        // some explanation in it, not an empty or one-word text.
        Assert.Contains(faults, f => f.Field == field && f.Message.Length > 10);
    }

    [Fact]
    public void The_fixture_level_passes_every_check()
    {
        using var world = new GameWorld();
        foreach (var name in new[] { "GameManager", "MovementController", "ResourceController", "DynamicMainUIController", "WindowQuestPointer", "ResourceUI" })
            Assert.Empty(Check(world, name));
    }

    [Fact]
    public void A_scroll_menu_with_one_button_is_reported()
    {
        var snap = new SceneObject("Menu").AddComponent<ScrollSanp>();
        // One button is too few, and ScrollPanel is left unset, so a single check has to report
        // both faults instead of stopping at the first.
        snap._Bttn = new[] { new SceneObject("Only").AddComponent<UIButton>() };
        var check = new ContentCheck();
        snap.CheckContent(check);
        Assert.Contains(check.Faults, f => f.Field == "_Bttn");
        Assert.Contains(check.Faults, f => f.Field == "ScrollPanel");
    }

    private static void Break(GameWorld world, string setup)
    {
        switch (setup)
        {
            case "five resource datas": world.Manager.ResourceDatas = world.Datas[..5]; break;
            case "datas out of type order":
                // Entries 1 and 2 change places while the count stays six, so this row tests the
                // order and not the length.
                world.Manager.ResourceDatas = new[] { world.Datas[0], world.Datas[2], world.Datas[1], world.Datas[3], world.Datas[4], world.Datas[5] };
                break;
            case "no player": world.Manager.player = null!; break;
            case "no ground layers": world.Movement.mask = LayerMask.Nothing; break;
            // The eater shark is a real object, so the fault comes from what it lacks and not from
            // a null reference.
            case "shark without chase": world.Movement.shark = world.EaterShark; break;
            case "no raycast point": world.Movement.raycastPoint = null!; break;
            // Heights 1 and 3.5 are both rejected while the fixture's own height passes, so the
            // two rows bracket the accepted range from below and above.
            case "raycast point too low": world.Movement.raycastPoint.LocalPosition = new System.Numerics.Vector3(0, 1f, 0); break;
            case "raycast point too high": world.Movement.raycastPoint.LocalPosition = new System.Numerics.Vector3(0, 3.5f, 0); break;
            case "counts for five types": world.Resources.currentResourceCounts = new int[5]; break;
            case "no hud": world.Resources._dynamicUIController = null!; break;
            // A bare object has no components, so the template is present but lacks its counter
            // widget.
            case "counter template without widget": world.Hud.ResourceUIPrefab = new SceneObject("Bare"); break;
            case "negative border": world.QuestPointer.borderSize = -1f; break;
            default: throw new ArgumentException(setup);
        }
    }

    private static IReadOnlyList<(string Field, string Message)> Check(GameWorld world, string component)
    {
        IContentCheck target = component switch
        {
            "GameManager" => world.Manager,
            "MovementController" => world.Movement,
            "ResourceController" => world.Resources,
            "DynamicMainUIController" => world.Hud,
            "WindowQuestPointer" => world.QuestPointer,
            "ResourceUI" => world.CounterTemplate.GetComponent<ResourceUI>()!,
            _ => throw new ArgumentException(component),
        };
        var check = new ContentCheck();
        target.CheckContent(check);
        return check.Faults;
    }
}
