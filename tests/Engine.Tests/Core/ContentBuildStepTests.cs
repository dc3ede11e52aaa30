/*
 * Checks where a component's own build step falls in a content build: its fields are set first,
 * then BuildContent runs, then CheckContent. ChildMaker records what it sees in counters, which
 * the first test reads after the build; the second makes the step throw and looks at the reported
 * fault. Registry has to add ChildMaker so that levels can name it.
 */
using Tideworks.Engine.Tests.Content;

namespace Tideworks.Engine.Tests.Core;

/// <summary>Adds <see cref="count"/> children named "made" when the content build runs it; may throw on purpose.</summary>
public sealed class ChildMaker : Component, IContentBuildStep, IContentCheck
{
    public int count = 1;
    public bool fail;
    [NonSerializedState] public int Runs;
    /// <summary>
    /// Starts at -1 because 0 is a real child count; -1 means that the check has not run.
    /// </summary>
    [NonSerializedState] public int ChildrenSeenByCheck = -1;

    public void BuildContent()
    {
        // Counted before the possible throw, so a failed run counts too.
        Runs++;
        if (fail) throw new InvalidOperationException("no room for more");
        for (int i = 0; i < count; i++)
        {
            var child = new SceneObject("made");
            child.Transform.SetParent(Transform, false);
        }
    }

    public void CheckContent(ContentCheck check) => ChildrenSeenByCheck = Transform.ChildCount;
}

public class ContentBuildStepTests
{
    private static ContentRegistry Registry() => Kit.Registry().Register<ChildMaker>();

    [Fact]
    public void A_build_step_runs_once_after_the_values_and_before_the_checks_and_what_it_made_enters_the_scene()
    {
        using var content = new TempContent().Level("""[ { "name": "Root", "components": [ { "type": "ChildMaker", "count": 3 } ] } ]""");
        var library = ContentLibrary.Load(content.Root, Registry());
        var scene = library.BuildScene(0, new EngineServices());
        try
        {
            var root = scene.Find("Root")!;
            var maker = root.GetComponent<ChildMaker>()!;
            Assert.Equal(1, maker.Runs);
            Assert.Equal(3, maker.ChildrenSeenByCheck); // the value 3 was set before the step ran, the check came after it
            Assert.Equal(3, root.Transform.ChildCount);
            // The children were created without a scene, so belonging to this one shows that the
            // build brought them in with their parent.
            Assert.All(Enumerable.Range(0, 3), i => Assert.Same(scene, root.Transform.GetChild(i).SceneObject.Scene));
        }
        finally { scene.Unload(); }
    }

    [Fact]
    public void A_step_that_throws_is_a_fault_at_its_entry_and_the_level_does_not_load()
    {
        using var content = new TempContent().Level("""
            [ { "name": "Root",
                "components": [ { "type": "ChildMaker", "fail": true } /*!*/ ] } ]
            """);
        var library = ContentLibrary.Load(content.Root, Registry());
        // Validate turns the exception into a fault and returns it, while BuildScene on the same
        // library throws a ContentException.
        var faults = library.Validate();
        var fault = Assert.Single(faults, f => f.Field == "ChildMaker");
        Assert.Contains("no room for more", fault.Message);
        Assert.Equal(Kit.LineOf(content, "levels/test.level.json"), fault.Line);
        Assert.Throws<ContentException>(() => library.BuildScene(0, new EngineServices()));
    }
}
