/*
 * Writes a level and an asset file as JSON into a temporary content folder, loads them through
 * ContentLibrary and builds the scene, so the path from text to a playing Animator is covered. One
 * test plays the whole arm cycle frame by frame and compares states, poses and events. The other
 * misspells one state name and expects a load fault that points to it. Assets and Level belong
 * together: the names of the controller, the clips and the child objects in one must match those
 * in the other.
 */
using System.Numerics;
using Tideworks.Engine.Tests.Content;

namespace Tideworks.Engine.Tests.Animation;

/// <summary>Controllers, clips and animators written as content files, read by the loader and played.</summary>
public sealed class AnimationContentTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// EventSink is a type of this test project, so the loader has to be told of it before Level
    /// can name it; Animator is named there without being registered here.
    /// </summary>
    private static ContentRegistry Registry() => new ContentRegistry().Register<EventSink>();

    /// <summary>
    /// The states form a ring: Idle to Out on ArmEnter, on to AtMouth at the clip's end, to Back on
    /// ArmExit, and to Idle again by exit time. The curve paths are relative to the object that
    /// carries the Animator.
    /// </summary>
    private const string Assets = """
        { "assets": [
          { "type": "AnimationClip", "name": "ArmOut", "length": 1.0,
            "curves": [
              { "path": "Arm", "property": "Rotation", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 90, 0] } ] },
              { "path": "Arm/Tray", "property": "Position", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 2, 0] } ] },
              { "path": "Arm/Light", "property": "Active", "keys": [ { "time": 0, "active": false }, { "time": 0.5, "active": true } ] }
            ],
            "events": [ { "time": 1.0, "name": "ArmMoveAtFactory" } ] },
          { "type": "AnimationClip", "name": "ArmBack", "length": 0.5,
            "events": [ { "time": 0.5, "name": "ArmMoveAtPosition" } ] },
          { "type": "AnimatorController", "name": "FactoryArm", "defaultState": "Idle",
            "parameters": [ { "name": "ArmEnter", "type": "Trigger" }, { "name": "ArmExit", "type": "Trigger" } ],
            "states": [
              { "name": "Idle" },
              { "name": "Out", "clip": "ArmOut" },
              { "name": "AtMouth" },
              { "name": "Back", "clip": "ArmBack", "speed": 2 }
            ],
            "transitions": [
              { "from": "Idle", "to": "Out", "conditions": [ { "parameter": "ArmEnter", "mode": "Trigger" } ] },
              { "from": "Out", "to": "AtMouth", "hasExitTime": true, "exitTime": 1 },
              { "from": "AtMouth", "to": "Back", "conditions": [ { "parameter": "ArmExit", "mode": "Trigger" } ] },
              { "from": "Back", "to": "Idle", "hasExitTime": true }
            ] }
        ] }
        """;

    private const string Level = """
        [ { "id": "factory", "name": "Factory",
            "components": [ { "type": "Animator", "controller": "FactoryArm", "speed": 1 }, { "type": "EventSink" } ],
            "children": [ { "name": "Arm", "children": [ { "name": "Tray" }, { "name": "Light" } ] } ] } ]
        """;

    [Fact]
    public void A_controller_and_its_clips_load_from_content_and_play()
    {
        var lib = _content.Level(Level).With("assets/factory_arm.json", Assets).Load(Registry());
        var scene = lib.BuildScene(0, new EngineServices());
        var factory = scene.Roots[0];
        var anim = factory.GetComponent<Animator>()!;
        var sink = factory.GetComponent<EventSink>()!;
        var run = new SceneRunner(scene, 0.125f);

        run.Frame();
        Assert.Equal("Idle", anim.CurrentStateName);
        anim.SetTrigger("ArmEnter");
        // The frame that takes the transition also advances the new clip, so four frames give 4 x
        // 0.125 = 0.5 s: 45 of 90 degrees, 1 of 2 units, and the light's second key just reached.
        run.Frames(4); // half way out
        Assert.Equal("Out", anim.CurrentStateName);
        Assert.True(Space.Angle(factory.Transform.Find("Arm")!.LocalRotation, Space.Euler(0, 45, 0)) < 0.01f);
        Assert.Equal(new Vector3(0, 1, 0), factory.Transform.Find("Arm/Tray")!.LocalPosition);
        Assert.True(factory.Transform.Find("Arm/Light")!.SceneObject.ActiveSelf);
        // Four frames bring the clip to 1 s, where its event fires; the fifth takes the exit time
        // transition to AtMouth.
        run.Frames(5);
        Assert.Equal(new[] { "ArmMoveAtFactory" }, sink.Calls);
        Assert.Equal("AtMouth", anim.CurrentStateName);
        anim.SetTrigger("ArmExit");
        run.Frames(3); // the return clip runs at double speed: 0.5 s of clip in 0.25 s
        Assert.Equal(new[] { "ArmMoveAtFactory", "ArmMoveAtPosition" }, sink.Calls);
        run.Frame();
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Fact]
    public void A_broken_controller_is_a_load_fault_naming_the_asset_and_field()
    {
        // The search text must match Assets to the letter. If that line is reformatted, Replace
        // changes nothing, no fault arises and the Throws below fails.
        string broken = Assets.Replace("\"to\": \"AtMouth\", \"hasExitTime\"", "\"to\": \"AtMuoth\", \"hasExitTime\"");
        var lib = _content.Level(Level).With("assets/factory_arm.json", broken).Load(Registry());
        // Load accepts the file; the fault comes out when the scene that uses the controller is
        // built.
        var e = Assert.Throws<ContentException>(() => lib.BuildScene(0, new EngineServices()));
        var fault = Assert.Single(e.Faults);
        Assert.Equal("assets/factory_arm.json", fault.File);
        Assert.Contains("FactoryArm", fault.ObjectPath + fault.Field + fault.Message);
        // Transitions are counted from 0, so index 1 is the one from Out to AtMouth.
        Assert.Contains("transitions[1].to", fault.Field);
        Assert.Contains("'AtMuoth'", fault.Message);
    }
}

internal static class ContentTestExtensions
{
    /// <summary>
    /// Reads the folder as it is at the time of the call, so the content files have to be written
    /// before it.
    /// </summary>
    public static ContentLibrary Load(this TempContent content, ContentRegistry registry) => ContentLibrary.Load(content.Root, registry);
}
