/*
 * Checks the generated snakes, animals and dead bodies as finished object trees: named parts,
 * tags, textures and where their lowest vertex lies. Skins are compared pixel by pixel for pattern
 * and difference, and by hash for repeatability. Several tests rest on identity instead of
 * equality, because skins, meshes and materials are meant to be shared between models, while
 * repainting one snake must leave the others alone.
 */
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Content;

public class ModelsTests
{
    /// <summary>
    /// The average red, green and blue on the 0 to 255 scale; alpha is left out.
    /// </summary>
    private static Vector3 MeanColour(Texture t)
    {
        var s = Vector3.Zero;
        foreach (var c in t.Pixels) s += new Vector3(c.R, c.G, c.B);
        return s / t.Pixels.Length;
    }

    /// <summary>
    /// The root mean square distance of the pixels from their mean colour. A single flat colour
    /// gives 0; half black and half white gives about 221, since each pixel is 127.5 off in three
    /// channels.
    /// </summary>
    private static float Spread(Texture t)
    {
        var mean = MeanColour(t);
        float v = 0f;
        foreach (var c in t.Pixels) v += Vector3.DistanceSquared(new Vector3(c.R, c.G, c.B), mean);
        return MathF.Sqrt(v / t.Pixels.Length);
    }

    [Fact]
    public void SnakeSkins_FourSkins_ArePatternedAndDistinct()
    {
        var skins = SnakeSkins.All();
        Assert.Equal(4, skins.Length);
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Spread(skins[i]) > 25f, $"skin {i} is nearly plain");
            for (int j = i + 1; j < 4; j++)
            {
                int differing = 0;
                // Both skins are read with one index, so they must have the same number of pixels.
                for (int k = 0; k < skins[i].Pixels.Length; k++)
                {
                    var a = skins[i].Pixels[k]; var b = skins[j].Pixels[k];
                    // Counts a pixel when its channel differences add up to more than 90: 30 in
                    // each channel is not enough, 31, 30 and 30 is.
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 90) differing++;
                }
                Assert.True(differing > skins[i].Pixels.Length / 3, $"skins {i} and {j} look alike");
            }
        }
        Assert.Same(skins[2], SnakeSkins.Get(2)); // cached
    }

    [Fact]
    public void SnakeSkins_MadeAgain_SamePixels()
    {
        // Get returns the cached texture and Make builds another, so equal hashes show that a skin
        // depends on its index alone.
        for (int i = 0; i < 4; i++) Assert.Equal(MeshHash.Of(SnakeSkins.Get(i)), MeshHash.Of(SnakeSkins.Make(i)));
    }

    [Fact]
    public void Snake_Built_HasRigSkinRenderersAndTheMovingParts()
    {
        var snake = Models.Snake(1, "Player", "Player");
        var rig = Models.Rig(snake)!;
        Assert.Equal(3, rig.SkinRenderers.Length);
        Assert.All(rig.SkinRenderers, r => Assert.Same(SnakeSkins.Get(1), r.SharedMaterial!.MainTexture));
        var model = snake.Transform.Find(SnakeModels.Model)!;
        foreach (var path in new[] { SnakeModels.Head, SnakeModels.Jaw, SnakeModels.Tongue, SnakeModels.Pose, SnakeModels.Body })
            Assert.NotNull(model.Find(path));
        Assert.True(rig.Body.Mesh.VertexCount > 300);
    }

    [Fact]
    public void SnakeRig_SetSkin_PaintsOnlyThisSnake()
    {
        // Both snakes start with skin 0. If SetSkin painted a material they share, the second
        // snake would change too and the last check would fail.
        var a = Models.Snake(0);
        var b = Models.Snake(0);
        Models.Rig(a)!.SetSkin(SnakeSkins.Get(3));
        Assert.All(Models.Rig(a)!.SkinRenderers, r => Assert.Same(SnakeSkins.Get(3), r.SharedMaterial!.MainTexture));
        Assert.All(Models.Rig(b)!.SkinRenderers, r => Assert.Same(SnakeSkins.Get(0), r.SharedMaterial!.MainTexture));
    }

    [Fact]
    public void SnakeDeathBody_IsTaggedAndPaintableOnItsRoot()
    {
        var dead = Models.SnakeDeathBody(2);
        Assert.Equal("playerRg", dead.Tag);
        var r = dead.Get<MeshRenderer>()!;
        // A search for the first renderer in the tree must end at the root's own, so that painting
        // what it finds paints the body.
        Assert.Same(dead.GetInChildren<MeshRenderer>(includeInactive: true), r);
        Assert.Same(SnakeSkins.Get(2), r.SharedMaterial!.MainTexture);
    }

    [Theory]
    [InlineData(AnimalKind.Deer, "Deer")]
    [InlineData(AnimalKind.Rabbit, "Rabbit")]
    [InlineData(AnimalKind.Boar, "Boar")]
    [InlineData(AnimalKind.Goat, "Goat")]
    [InlineData(AnimalKind.Wolf, "Wolf")]
    [InlineData(AnimalKind.Bear, "Bear")]
    [InlineData(AnimalKind.Crocodile, "crocodile")]
    public void Animal_Built_HasNamedPartsStandingOnTheGround(AnimalKind kind, string name)
    {
        var animal = Models.Animal(kind, "innocent");
        Assert.Equal(name, animal.Name);
        Assert.Equal("innocent", animal.Tag);
        var model = animal.Transform.Find(AnimalParts.Model)!;
        foreach (var path in new[] { AnimalParts.Body, AnimalParts.Neck, AnimalParts.Head, AnimalParts.Jaw, AnimalParts.Tail,
                     AnimalParts.LegFrontLeft, AnimalParts.LegFrontRight, AnimalParts.LegBackLeft, AnimalParts.LegBackRight })
            Assert.True(model.Find(path)?.Object.Get<MeshRenderer>() != null, $"{kind} lacks {path}");

        // the feet reach the ground and nothing is far below it
        float lowest = float.MaxValue;
        // Parts have their own transforms, so each vertex is taken to world space before its
        // height is compared.
        foreach (var r in animal.GetAllInChildren<MeshRenderer>(true))
            foreach (var p in r.Mesh!.Positions) lowest = MathF.Min(lowest, r.Transform.TransformPoint(p).Y);
        Assert.InRange(lowest, -0.06f, 0.04f);
    }

    [Fact]
    public void Animals_OfOneKind_ShareMeshesAndMaterial()
    {
        var a = Models.Wolf().GetAllInChildren<MeshRenderer>(true);
        var b = Models.Wolf().GetAllInChildren<MeshRenderer>(true);
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++)
        {
            // Since the instances are the same, editing a mesh or material through one wolf alters
            // the other as well.
            Assert.Same(a[i].Mesh, b[i].Mesh);
            Assert.Same(a[i].SharedMaterial, b[i].SharedMaterial);
        }
        Assert.True(a.Length <= 10, "an animal should stay a handful of draws");
    }

    [Theory]
    [InlineData(AnimalKind.Deer)]
    [InlineData(AnimalKind.Rabbit)]
    [InlineData(AnimalKind.Boar)]
    [InlineData(AnimalKind.Goat)]
    [InlineData(AnimalKind.Wolf)]
    [InlineData(AnimalKind.Bear)]
    [InlineData(AnimalKind.Crocodile)]
    public void DeathBody_LiesDownTaggedRagdol(AnimalKind kind)
    {
        var body = Models.DeathBody(kind);
        Assert.Equal("ragdol", body.Tag);
        var torso = body.Transform.Find(AnimalParts.Model + "/" + AnimalParts.Body)!;
        // Up.Y is the cosine of the tilt. Within 0.3 of zero the torso is more than about 72
        // degrees from upright, on its side; below -0.9 it lies on its back.
        Assert.True(MathF.Abs(torso.Up.Y) < 0.3f || torso.Up.Y < -0.9f, $"{kind} body still stands upright");
        float lowest = float.MaxValue;
        foreach (var r in body.GetAllInChildren<MeshRenderer>(true))
            foreach (var p in r.Mesh!.Positions) lowest = MathF.Min(lowest, r.Transform.TransformPoint(p).Y);
        // Wider than the range for a standing animal, because a toppled body rests on its flank or
        // back and not on its feet.
        Assert.InRange(lowest, -0.25f, 0.15f);
    }
}
