/*
 * Checks the small building blocks of the resource model: type names, the asset's properties, the
 * fade that ends in destruction and the claim that gives a piece one consumer. The first two tests
 * work on plain values. The fade needs a SceneRunner because its tween moves on only as frames
 * run, while claims are settled at once by calls on a Resource in a scene that is never stepped.
 */
using System.Numerics;
using Tideworks.Engine;
using static Tideworks.Game.ResourceData;

namespace Tideworks.Game.Tests;

public class ResourceModelTests
{
    [Theory]
    [InlineData(0, "BOXRESOURCE")]
    [InlineData(1, "PYRAMIDRESOURCE")]
    [InlineData(2, "SPHERERESOURCE")]
    [InlineData(3, "BOXPRODUCT")]
    [InlineData(4, "PYRAMIDPRODUCT")]
    [InlineData(5, "SPHEREPRODUCT")]
    [InlineData(6, "NumberOfTypes")]
    [InlineData(7, "7")]
    [InlineData(-1, "-1")]
    public void A_type_value_is_named_by_its_member_or_its_digits(int value, string name)
    {
        // 6 is itself a member, NumberOfTypes, while 7 and -1 match none and come out as digits;
        // the int and enum overloads must agree.
        Assert.Equal(name, TypeName(value));
        Assert.Equal(name, TypeName((RESORCETYPE)value));
    }

    [Fact]
    public void The_properties_return_the_asset_fields_unchanged()
    {
        var icon = new Icon { AssetName = "i" };
        var prefab = new SceneObject("p");
        var data = Create(RESORCETYPE.PYRAMIDPRODUCT, icon, prefab, productionTime: 2.75f, sellValue: 13);
        Assert.Equal(RESORCETYPE.PYRAMIDPRODUCT, data.ResourceType);
        Assert.Same(icon, data.ResourceIcon);
        Assert.Same(prefab, data.ResourcePrefab);
        Assert.Equal(2.75f, data.ProductionTime);
        Assert.Equal(13, data.MoneyValue);
    }

    [Fact]
    public void A_fading_piece_stays_present_and_tagged_until_its_half_second_tween_ends()
    {
        var scene = new Scene("fade");
        var runner = new SceneRunner(scene, 0.02f);
        var piece = new SceneObject("Box") { Tag = SceneTags.Resource };
        piece.Transform.LocalScale = new Vector3(2, 2, 2);
        var resource = piece.AddComponent<Resource>();
        scene.Add(piece);

        resource.FadeUp();
        runner.Frames(20); // 0.4 s
        Assert.False(piece.IsDestroyed);
        Assert.Equal(SceneTags.Resource, piece.Tag);
        // Strictly between nothing and the starting scale of 2: the tween is under way and not yet
        // done.
        Assert.InRange(piece.Transform.LocalScale.X, 0.001f, 1.999f);

        // 20 + 6 frames of 0.02 s make 0.52 s.
        runner.Frames(6); // past 0.5 s
        Assert.True(piece.IsDestroyed);
        scene.Unload();
    }

    [Fact]
    public void A_piece_belongs_to_the_first_consumer_that_claims_it()
    {
        var scene = new Scene("claim");
        var piece = new SceneObject("Box") { Tag = SceneTags.Resource };
        var resource = piece.AddComponent<Resource>();
        scene.Add(piece);
        // Plain objects do as consumers, since a claim needs only an identity to compare.
        object mouth = new(), water = new();

        Assert.False(resource.IsClaimed);
        Assert.True(resource.TryClaim(mouth));
        Assert.True(resource.TryClaim(mouth));   // the same consumer may see it again
        Assert.False(resource.TryClaim(water));  // the water seeing it in the same step leaves it alone
        Assert.Same(mouth, resource.Consumer);

        resource.Release(water);                 // only the owner can let it go
        Assert.Same(mouth, resource.Consumer);
        resource.Release(mouth);
        Assert.True(resource.TryClaim(water));

        scene.DestroyImmediate(piece);
        var other = new object();
        Assert.False(resource.TryClaim(other));  // a destroyed piece is nobody's
        scene.Unload();
    }
}
