using System.Numerics;
using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// Lays out an extruded belt's flaps under the belt's root: <see cref="numberOfObjs"/> carriers
/// named "offset", each holding a copy of <see cref="flapPrefab"/> a drum radius above it and an
/// <see cref="ExtrudedConveyor"/> spaced evenly round the loop. A level places the wizard with its
/// values and the content build runs <see cref="Generate"/> (flaps are never placed by hand);
/// <see cref="Generate"/> can also be called on a running belt.
/// </summary>
public sealed class ExtrudeConveyorWizard : Component, IContentBuildStep, IContentCheck
{
    public const string MissingFlapMessage = "Need a Flap Prefab";

    public SceneObject? flapPrefab;
    [ContentRange(0, 10000)] public int numberOfObjs = 4;
    /// <summary>Each flap's conveyorLength.</summary>
    public float length;
    /// <summary>Each flap's conveyorRadius, and the flap's height above its carrier.</summary>
    public float radius;
    /// <summary>Each flap's speed.</summary>
    public float speed;

    /// <summary>Removes every child of the root, then makes the flaps afresh (progress i ÷ n for flap i).</summary>
    public void Generate()
    {
        if (flapPrefab is null)
        {
            SceneObject.Scene?.Services.Log.Error(MissingFlapMessage);
            return;
        }
        Clear();
        var root = Transform;
        for (int i = 0; i < numberOfObjs; i++)
        {
            var offset = new SceneObject("offset");
            offset.Transform.SetParent(root, false);
            var flap = TemplateCloner.Clone(flapPrefab);
            flap.Transform.SetParent(offset.Transform, false);
            flap.Transform.LocalPosition = new Vector3(0f, radius, 0f);
            flap.Transform.LocalRotation = Quaternion.Identity;
            var carrier = offset.AddComponent<ExtrudedConveyor>();
            carrier.conveyorRadius = radius;
            carrier.conveyorLength = length;
            carrier.speed = speed;
            carrier.progress = i / (float)numberOfObjs;
            carrier.UpdateTransform();
            carrier.PositionHandler();
        }
    }

    /// <summary>Destroys every child of the root at once.</summary>
    public void Clear()
    {
        var root = Transform;
        while (root.ChildCount > 0)
        {
            var child = root.GetChild(0).SceneObject;
            if (SceneObject.Scene is { } scene) scene.DestroyImmediate(child);
            else child.Transform.SetParent(null, false); // not in a scene yet: letting go of it is all
        }
    }

    /// <summary>The content build's step: the flaps of a belt written in a level are made here.</summary>
    public void BuildContent() => Generate();

    public void CheckContent(ContentCheck check)
    {
        if (flapPrefab is null) check.Fail(nameof(flapPrefab), MissingFlapMessage);
        float loop = 2f * MathF.PI * radius + 2f * (length - 2f * radius);
        if (numberOfObjs > 0 && (!(loop > 0f) || !float.IsFinite(loop)))
            check.Fail(nameof(length), $"the loop of length {length} and drum radius {radius} is {loop} long; the flaps need a loop longer than 0");
    }
}
