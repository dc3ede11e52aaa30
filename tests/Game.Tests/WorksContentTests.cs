/*
 * Damages one setting at a time and asserts that the content checks name the right field. The
 * factory cases build a fresh factory tree, damage it with Break, and read the result with Faults,
 * which looks at a single object's own components. The start pile cases go through real files:
 * they copy the shipped content to a temporary folder, splice a second pile into a level's text
 * and validate the whole library. The setup strings tie the data rows to the cases in Break, so
 * both must change together.
 */
using Tideworks.Engine;

namespace Tideworks.Game.Tests;

/// <summary>Broken factory and pile data is reported on the field that is wrong, before anything runs.</summary>
[Collection(SceneCollection.Name)]
public class WorksContentTests
{
    /// <summary>
    /// A row holds the setup name, the path of the object to check (empty for the factory root) and
    /// the field the fault must carry. The path names the object that reports, which need not be
    /// the one that is damaged: "no pile" detaches the pile but expects the fault on the root.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFactories => new()
    {
        { "pile without columns", "Output Pile", "Column" },
        { "pile without rows", "Output Pile", "Row" },
        { "pile without parent", "Output Pile", "StackPos" },
        { "output pile outside a factory", "Output Pile", "isStartResource" },
        { "tray without rows", "Arm/Boom/InputPoint", "Row" },
        { "no tray", "", "InputPoint" },
        { "no mouth", "", "inputPos" },
        { "no arm", "", "FactoryAnimator" },
        { "arm carries nothing", "", "MaxLoadCapacity" },
        { "no pile", "", "" },
        { "intake is solid", "", "" },
        { "factory with a body", "", "" },
        { "solid mouth", "Hall/Hopper/Mouth", "" },
        { "catch area without pile", "Catch Area", "stackZone" },
        { "solid pile", "Output Pile", "" },
    };

    [Theory]
    [MemberData(nameof(BrokenFactories))]
    public void A_broken_factory_is_reported(string setup, string path, string field)
    {
        // Built anew for each row, because the tree from Works.Template is shared by the whole
        // test run and the damage would leak into other tests.
        var root = Works.Library.BuildTemplate("factory_box");
        // Looked up before the damage, while the path still leads from the root to the object.
        var target = path.Length == 0 ? root : root.Transform.Find(path)!.SceneObject;
        var healthy = Faults(target);
        // The undamaged object must be clean first, so that a fault found later can only come from
        // the break.
        Assert.Empty(healthy);
        Break(root, setup);
        // This is the same detachment as in "no pile", seen from the other side: here the pile
        // itself is checked once no factory is above it.
        if (setup == "output pile outside a factory") target.Transform.SetParent(null, true);
        Assert.Contains(Faults(target), f => f.Field == field && f.Message.Length > 10);
    }

    /// <summary>
    /// Applies the damage for one setup name. A name without a case changes nothing, and the row
    /// then fails on its last assertion because no fault turns up.
    /// </summary>
    private static void Break(SceneObject root, string setup)
    {
        var factory = root.GetComponent<Factory>()!;
        var pile = root.GetComponentInChildren<StackZone>(includeInactive: true)!;
        switch (setup)
        {
            case "pile without columns": pile.Column = 0; break;
            case "pile without rows": pile.Row = -1; break;
            case "pile without parent": pile.StackPos = null!; break;
            case "output pile outside a factory": break;
            case "tray without rows": root.GetComponentInChildren<Stacker>(includeInactive: true)!.Row = 0; break;
            case "no tray": factory.InputPoint = null!; break;
            case "no mouth": factory.inputPos = null!; break;
            case "no arm": factory.FactoryAnimator = null!; break;
            case "arm carries nothing": factory.MaxLoadCapacity = 0; break;
            case "no pile": pile.SceneObject.Transform.SetParent(null, true); break;
            case "intake is solid": root.GetComponent<BoxCollider>()!.isTrigger = false; break;
            case "factory with a body": root.AddComponent<Rigidbody>(); break;
            case "solid mouth": root.GetComponentInChildren<ResourceToProductChanger>(includeInactive: true)!.GetComponent<BoxCollider>()!.isTrigger = false; break;
            case "solid pile": pile.GetComponent<BoxCollider>()!.isTrigger = false; break;
            case "catch area without pile": root.GetComponentInChildren<ResourceToUI>(includeInactive: true)!.stackZone = null!; break;
        }
    }

    /// <summary>
    /// Collects faults from the components on this object alone, not from its children, so a fault
    /// on the tray is only seen when the tray's own path is given.
    /// </summary>
    private static IReadOnlyList<(string Field, string Message)> Faults(SceneObject o)
    {
        var all = new List<(string, string)>();
        foreach (var c in o.Components)
        {
            if (c is not IContentCheck checkable) continue;
            var check = new ContentCheck();
            checkable.CheckContent(check);
            all.AddRange(check.Faults);
        }
        return all;
    }

    /// <summary>
    /// The setting is pasted as raw JSON members into the new pile's "set" block. The third row
    /// gives a key of its own, so that the missing channel is the setting under test.
    /// </summary>
    [Theory]
    [InlineData("\"StackZone.saveKey\": \"startpile_harbour\"", "is already used")]
    [InlineData("\"StackZone.saveKey\": \"\"", "needs a save key")]
    [InlineData("\"StackZone.saveKey\": \"startpile_other\", \"StackZone.resourceAddedChannel\": null", "resource-added channel")]
    public void A_start_pile_needs_a_save_key_of_its_own_and_the_channel(string setting, string message)
    {
        // The random suffix keeps runs that overlap from sharing a folder.
        string root = Path.Combine(Path.GetTempPath(), "tideworks-piles-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyFolder(GameContent.DefaultRoot, root);
            string level = Path.Combine(root, "levels", "harbour_isle.level.json");
            string text = File.ReadAllText(level);
            // Must match the level file exactly, including indentation and line break. Replace
            // returns the text unchanged when it finds nothing, so the assertion below makes a
            // changed level file fail here and not later as a missing fault.
            const string anchor = "    {\n      // Twelve boxes beside the start";
            Assert.Contains(anchor, text);
            // Puts the new entry, with its trailing comma, ahead of the anchor and then writes the
            // anchor back, which keeps the list well formed and the shipped pile in place.
            text = text.Replace(anchor,
                "    {\"template\": \"start_pile\", \"id\": \"second_pile\", \"position\": [6, 0, 2], \"set\": {" + setting + "}},\n" + anchor);
            File.WriteAllText(level, text);
            var faults = GameContent.Load(root).Validate();
            // One and the same fault must hold both the message and the level's name.
            Assert.Contains(faults, f => f.ToString().Contains(message) && f.ToString().Contains("harbour_isle"));
        }
        finally
        {
            // The folder may not exist if copying failed early, and deleting a missing folder
            // would throw and hide the first error.
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come before files because File.Copy does not create them. The target itself is
        // created separately for the case of a source without subfolders.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
