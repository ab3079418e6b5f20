/*
 * Builds low-detail animals as a tree of scene objects, with one mesh per moving part. Build and
 * DeathBody look up a kind's measurements with ShapeOf, then BuildParts places body, legs, neck,
 * head, jaw and tail, asking the mesh methods for geometry through a keyed cache. A kind has one
 * atlas material, and With picks the swatch for the next solid. Object names made in BuildParts
 * must agree with the paths in AnimalParts, because DeathBody finds parts by those paths to pose
 * them. Forward is +Z, left is -X, and angles are in degrees.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>The animals of the world.</summary>
public enum AnimalKind { Deer, Rabbit, Boar, Goat, Wolf, Bear, Crocodile }

/// <summary>
/// Paths of the moving parts of every animal, below its "model" object. All animals share them,
/// so one set of clip shapes fits all: the body carries the neck (with head and jaw), the tail
/// and four legs (front/back, left/right) whose joints sit at the top, so a pitch swings them.
/// The crocodile's tail has two more links ("tail/tail2", "tail/tail2/tail3").
/// </summary>
public static class AnimalParts
{
    /// <summary>
    /// Sits directly under the root. The other paths start at this object, so Find must be called
    /// on the model's transform and not on the root's.
    /// </summary>
    public const string Model = "model";
    public const string Body = "body";
    public const string Neck = "body/neck";
    public const string Head = "body/neck/head";
    public const string Jaw = "body/neck/head/jaw";
    public const string Tail = "body/tail";
    public const string Tail2 = "body/tail/tail2";
    public const string Tail3 = "body/tail/tail2/tail3";
    public const string LegFrontLeft = "body/leg_fl";
    public const string LegFrontRight = "body/leg_fr";
    public const string LegBackLeft = "body/leg_bl";
    public const string LegBackRight = "body/leg_br";

    /// <summary>
    /// Order is front left, front right, back left, back right. DeathBody pairs its splay angles
    /// with this array by index, and BuildParts creates the legs in the same order, so keep all
    /// three in step.
    /// </summary>
    public static readonly string[] Legs = { LegFrontLeft, LegFrontRight, LegBackLeft, LegBackRight };
}

/// <summary>Builds the animals from a few solids per part, one atlas material per kind.</summary>
public static class AnimalModels
{
    // swatch numbers of every animal's atlas
    private const int Coat = 0, Belly = 1, Dark = 2, Accent = 3, White = 4, Mane = 5, Pink = 6, Eye = 7;

    /// <summary>
    /// Measurements of one kind. BodyHalf and Skull are ellipsoid half sizes; FrontZ and BackZ are
    /// fractions of BodyHalf.Z; HipHeight is the height of the leg joints when the body has no
    /// pitch. A negative BodyPitch lifts the chest, while positive NeckPitch and TailPitch lift the
    /// neck and tail. A change here moves joints and meshes together, since both are computed from
    /// the same record.
    /// </summary>
    internal sealed record Shape(
        AnimalKind Kind, string Name,
        float HipHeight, Vector3 BodyHalf, float BodyPitch,
        float LegTop, float LegBottom, bool Hooves, float FrontZ, float BackZ,
        float NeckLength, float NeckPitch, float NeckRadius,
        Vector3 Skull, float SnoutLength, float SnoutRadius,
        float TailLength, float TailRadius, float TailPitch,
        Palette.Swatch[] Colors);

    /// <summary>
    /// Fur is the default pattern, so only smooth, bristle or scale swatches name theirs.
    /// </summary>
    private static Palette.Swatch S(byte r, byte g, byte b, Palette.Pattern p = Palette.Pattern.Fur) => new(new Color32(r, g, b), p);

    /// <summary>
    /// The array order must match the swatch constants from Coat = 0 to Eye = 7, since With
    /// addresses a colour by its index. Dark, white, pink and eye are the same for all kinds; the
    /// four parameters fill slots 0, 1, 3 and 5.
    /// </summary>
    private static Palette.Swatch[] Colors(Palette.Swatch coat, Palette.Swatch belly, Palette.Swatch accent, Palette.Swatch mane) => new[]
    {
        coat, belly, S(30, 24, 20, Palette.Pattern.Smooth), accent, S(240, 236, 226, Palette.Pattern.Smooth), mane,
        S(214, 150, 150, Palette.Pattern.Smooth), S(12, 10, 10, Palette.Pattern.Smooth),
    };

    /// <summary>
    /// Makes a new record and colour array on every call, so the result is not a shared instance.
    /// The swatches go to Colors in the order coat, belly, accent, mane. The last arm serves the
    /// crocodile and would also catch a value outside the enum.
    /// </summary>
    internal static Shape ShapeOf(AnimalKind kind) => kind switch
    {
        AnimalKind.Deer => new Shape(kind, "Deer", 0.82f, new Vector3(0.22f, 0.27f, 0.6f), -3f,
            0.05f, 0.028f, true, 0.72f, 0.7f,
            0.55f, 58f, 0.09f, new Vector3(0.09f, 0.1f, 0.13f), 0.17f, 0.055f,
            0.13f, 0.05f, 35f,
            Colors(S(160, 104, 60), S(236, 222, 200), S(214, 196, 160, Palette.Pattern.Smooth), S(120, 76, 44))),
        AnimalKind.Rabbit => new Shape(kind, "Rabbit", 0.1f, new Vector3(0.11f, 0.12f, 0.18f), -18f,
            0.025f, 0.018f, false, 0.6f, 0.55f,
            0.05f, 55f, 0.07f, new Vector3(0.07f, 0.07f, 0.085f), 0.04f, 0.04f,
            0.0f, 0.05f, 40f,
            Colors(S(168, 140, 112), S(232, 224, 210), S(232, 224, 210), S(120, 100, 80))),
        AnimalKind.Boar => new Shape(kind, "Boar", 0.42f, new Vector3(0.27f, 0.33f, 0.55f), -6f,
            0.075f, 0.05f, true, 0.62f, 0.62f,
            0.14f, 8f, 0.2f, new Vector3(0.15f, 0.17f, 0.2f), 0.27f, 0.085f,
            0.22f, 0.02f, -55f,
            Colors(S(86, 66, 52, Palette.Pattern.Bristle), S(110, 90, 74, Palette.Pattern.Bristle), S(238, 230, 206, Palette.Pattern.Smooth), S(46, 36, 30, Palette.Pattern.Bristle))),
        AnimalKind.Goat => new Shape(kind, "Goat", 0.52f, new Vector3(0.19f, 0.23f, 0.45f), -2f,
            0.045f, 0.03f, true, 0.7f, 0.68f,
            0.34f, 48f, 0.08f, new Vector3(0.075f, 0.085f, 0.12f), 0.15f, 0.05f,
            0.1f, 0.035f, 45f,
            Colors(S(232, 226, 212), S(210, 200, 186), S(74, 66, 60, Palette.Pattern.Smooth), S(150, 120, 90))),
        AnimalKind.Wolf => new Shape(kind, "Wolf", 0.58f, new Vector3(0.17f, 0.21f, 0.5f), -2f,
            0.045f, 0.032f, false, 0.7f, 0.68f,
            0.3f, 32f, 0.11f, new Vector3(0.1f, 0.1f, 0.12f), 0.21f, 0.05f,
            0.48f, 0.07f, -28f,
            Colors(S(118, 118, 124), S(214, 210, 202), S(60, 58, 60), S(78, 76, 82))),
        AnimalKind.Bear => new Shape(kind, "Bear", 0.62f, new Vector3(0.42f, 0.44f, 0.78f), -4f,
            0.13f, 0.1f, false, 0.64f, 0.62f,
            0.22f, 14f, 0.26f, new Vector3(0.2f, 0.19f, 0.22f), 0.17f, 0.09f,
            0.08f, 0.06f, 10f,
            Colors(S(98, 64, 40), S(120, 84, 56), S(210, 170, 120, Palette.Pattern.Smooth), S(70, 46, 30))),
        _ => new Shape(kind, "crocodile", 0.2f, new Vector3(0.42f, 0.19f, 0.8f), 0f,
            0.08f, 0.06f, false, 0.62f, 0.7f,
            0.22f, 2f, 0.26f, new Vector3(0.24f, 0.12f, 0.22f), 0.62f, 0.13f,
            0.7f, 0.28f, 0f,
            Colors(S(70, 88, 44, Palette.Pattern.Scales), S(196, 190, 130, Palette.Pattern.Scales), S(40, 50, 28, Palette.Pattern.Scales), S(52, 66, 34, Palette.Pattern.Scales))),
    };

    /// <summary>The object name an animal's root gets ("crocodile" is what the swim clips test).</summary>
    public static string NameOf(AnimalKind kind) => ShapeOf(kind).Name;

    /// <summary>The shared material of a kind.</summary>
    public static Material MaterialOf(AnimalKind kind) => Palette.AtlasMaterial(kind.ToString(), ShapeOf(kind).Colors);

    /// <summary>
    /// A new animal: root (pivot on the ground, facing +Z) / "model" / parts (see <see cref="AnimalParts"/>).
    /// </summary>
    public static SceneObject Build(AnimalKind kind, string tag = Tags.Untagged)
    {
        // The tag reaches only the root and the model object; Part leaves the moving parts
        // untagged.
        var shape = ShapeOf(kind);
        var root = new SceneObject(shape.Name, tag);
        // The model is a separate object under the root so that a pose can turn the whole animal
        // while the root stays upright with its pivot on the ground, as DeathBody does.
        var model = new SceneObject(AnimalParts.Model, tag, root.Transform);
        BuildParts(shape, model.Transform);
        return root;
    }

    /// <summary>
    /// The animal's body after death: the same model lying on its side, legs stiff, jaw dropped,
    /// under a root named "<kind> Body" with the given tag ("ragdol" for an edible kill).
    /// </summary>
    public static SceneObject DeathBody(AnimalKind kind, string tag = GameTags.Ragdol)
    {
        // Starts from the living pose of BuildParts and then changes transforms only, so the dead
        // animal uses the same mesh keys and material as the living one.
        var shape = ShapeOf(kind);
        var root = new SceneObject(shape.Name + " Body", tag);
        var model = new SceneObject(AnimalParts.Model, tag, root.Transform);
        BuildParts(shape, model.Transform);
        // Needed to cancel the offset that turning the model about its ground pivot gives the
        // body. Take it from BodyCentreY so it follows the height used in BuildParts.
        float centreY = BodyCentreY(shape);
        if (kind == AnimalKind.Crocodile)
        {
            // a dead crocodile rolls onto its back
            model.Transform.LocalRotation = MathX.Euler(0f, 0f, 180f);
            // The half turn sends the body centre from +centreY to -centreY, so adding centreY
            // brings it back to zero and the rest is the resting height. For the crocodile that is
            // 0.19 * 1.1 = 0.209 above the ground.
            model.Transform.LocalPosition = new Vector3(0f, centreY + shape.BodyHalf.Y * 1.1f, 0f);
        }
        else
        {
            // A quarter turn about Z carries the body centre from (0, centreY) to (-centreY, 0),
            // with the legs pointing towards +X.
            model.Transform.LocalRotation = MathX.Euler(0f, 0f, 90f);
            // X cancels that shift so the body lies over the root. Y is the half width less 5
            // percent, which presses the flank slightly into the ground: for the deer 0.22 * 0.95
            // = 0.209.
            model.Transform.LocalPosition = new Vector3(centreY, shape.BodyHalf.X * 0.95f, 0f);
        }
        var m = model.Transform;
        // The jaw is built with no rotation, so this can be assigned outright; a positive pitch
        // lowers its front end. The lookup relies on the part having been created under exactly
        // this path.
        m.Find(AnimalParts.Jaw)!.LocalRotation = MathX.Euler(25f, 0f, 0f);
        var neck = m.Find(AnimalParts.Neck)!;
        // Added on top of the built pitch instead of replacing it. Both turns are about X, so the
        // angles sum: the deer's neck goes from -58 to -38. The head keeps its own rotation and
        // therefore dips by the same 20 degrees.
        neck.LocalRotation = Quaternion.Concatenate(neck.LocalRotation, MathX.Euler(20f, 0f, 0f));
        // Indexed like AnimalParts.Legs. Negative angles swing the front feet forward and positive
        // ones swing the back feet backward; the unequal values keep the legs of a pair from lying
        // exactly together.
        float[] splay = { -18f, -8f, 14f, 24f };
        for (int i = 0; i < 4; i++)
        {
            var leg = m.Find(AnimalParts.Legs[i])!;
            // The leg already carries a rotation that cancels the body's pitch, so the splay is
            // combined with it; overwriting it would tilt the leg by the body pitch.
            leg.LocalRotation = Quaternion.Concatenate(leg.LocalRotation, MathX.Euler(splay[i], 0f, 0f));
        }
        return root;
    }

    /// <summary>
    /// Leg joints sit 0.35 of the half height below the body centre, so raising the centre by the
    /// same amount puts an unpitched joint exactly at HipHeight. Keep this factor equal to the one
    /// in the joint position in BuildParts.
    /// </summary>
    private static float BodyCentreY(Shape s) => s.HipHeight + s.BodyHalf.Y * 0.35f;

    /// <summary>
    /// Works from parent to child, since each part needs its parent's transform. Joint positions
    /// are in the parent's space, so the body's pitch carries down to whatever hangs from it unless
    /// a part cancels it.
    /// </summary>
    private static void BuildParts(Shape s, Transform model)
    {
        var mat = MaterialOf(s.Kind);
        string key = s.Kind.ToString();
        var body = Part(AnimalParts.Body, model, new Vector3(0f, BodyCentreY(s), 0f), MathX.Euler(s.BodyPitch, 0f, 0f), Mesh(key + "/body", () => BodyMesh(s)), mat);
        // Kept apart from the body's transform because the legs and head need it to undo the pitch
        // they inherit.
        var bodyRot = MathX.Euler(s.BodyPitch, 0f, 0f);

        // legs: joints low on the body, each leg reaching the ground
        var h = s.BodyHalf;
        // These names must equal the last path segments in AnimalParts, in the order of
        // AnimalParts.Legs.
        string[] names = { "leg_fl", "leg_fr", "leg_bl", "leg_br" };
        for (int i = 0; i < 4; i++)
        {
            // Indexes 0 and 1 are the front pair, and even indexes are on the left.
            bool front = i < 2, left = i % 2 == 0;
            float sx = left ? -1f : 1f;
            // The crocodile's joints go almost to the edge of the body, since its legs leave
            // sideways; the others keep theirs under the belly.
            float spread = s.Kind == AnimalKind.Crocodile ? 0.92f : 0.6f;
            var joint = new Vector3(sx * h.X * spread, -h.Y * 0.35f, front ? h.Z * s.FrontZ : -h.Z * s.BackZ);
            // Finds where the pitched body really puts the joint, in the model's space where the
            // ground is y = 0.
            var world = Vector3.Transform(joint, bodyRot) + new Vector3(0f, BodyCentreY(s), 0f);
            // The joint's height is the leg length, so feet meet the ground whatever the pitch.
            // The rabbit's body is pitched by -18, which gives about 0.135 for the front legs and
            // 0.071 for the back ones.
            float length = world.Y;
            // The key has to name whatever changes the mesh. Front and back differ in length and
            // bend, but left and right share a mesh because the pitch does not depend on X. Only
            // the crocodile's leg uses the side, so only its key includes it.
            var legMesh = Mesh($"{key}/leg/{(front ? "f" : "b")}{(s.Kind == AnimalKind.Crocodile ? (left ? "l" : "r") : "")}",
                () => LegMesh(s, length, front, sx));
            // The inverse cancels the body's pitch, so the leg hangs straight down and its mesh
            // can treat -length as the ground.
            Part(names[i], body, joint, Quaternion.Inverse(bodyRot), legMesh, mat);
        }

        // neck, head, jaw
        var neckJoint = s.Kind == AnimalKind.Crocodile ? new Vector3(0f, 0.02f, h.Z * 0.88f) : new Vector3(0f, h.Y * 0.42f, h.Z * 0.78f);
        // The neck runs along +Z, where a positive pitch points down, hence the minus sign.
        var neckRot = MathX.Euler(-s.NeckPitch, 0f, 0f);
        var neck = Part("neck", body, neckJoint, Quaternion.Concatenate(neckRot, Quaternion.Identity), Mesh(key + "/neck", () => NeckMesh(s)), mat);
        // Concatenate applies the neck's turn first and the body's second, giving the neck's total
        // rotation; its inverse levels the head. For the deer the sum is -58 - 3 = -61, so the
        // head is turned by +61.
        var headRot = Quaternion.Inverse(Quaternion.Concatenate(neckRot, bodyRot)); // level in the world
        var head = Part("head", neck, new Vector3(0f, 0f, s.NeckLength), headRot, Mesh(key + "/head", () => HeadMesh(s)), mat);
        // The jaw hinges low in the skull and just ahead of the head's pivot. JawMesh measures its
        // length from this point, so moving the hinge changes where the jaw ends under the snout.
        Part("jaw", head, new Vector3(0f, -s.Skull.Y * 0.45f, s.Skull.Z * 0.1f), Quaternion.Identity, Mesh(key + "/jaw", () => JawMesh(s)), mat);

        // tail (the crocodile's in three links)
        var tailJoint = new Vector3(0f, s.Kind == AnimalKind.Crocodile ? 0f : h.Y * 0.35f, -h.Z * 0.92f);
        var tailRot = MathX.Euler(s.TailPitch, 0f, 0f); // positive raises the tail
        var tail = Part("tail", body, tailJoint, tailRot, Mesh(key + "/tail", () => TailMesh(s, 0)), mat);
        if (s.Kind == AnimalKind.Crocodile)
        {
            // Each link hangs from the one before, so bending a link carries the rest of the tail
            // with it.
            var t2 = Part("tail2", tail, new Vector3(0f, 0f, -s.TailLength), Quaternion.Identity, Mesh(key + "/tail2", () => TailMesh(s, 1)), mat);
            // Placed at 0.9 of a length, 0.63 instead of 0.7, so the joint lies inside the end of
            // the second link and the two meshes overlap.
            Part("tail3", t2, new Vector3(0f, 0f, -s.TailLength * 0.9f), Quaternion.Identity, Mesh(key + "/tail3", () => TailMesh(s, 2)), mat);
        }
    }

    /// <summary>
    /// Creates one joint with its renderer and returns the transform so the caller can hang
    /// children on it. Position and rotation are relative to the parent.
    /// </summary>
    private static Transform Part(string name, Transform parent, Vector3 position, Quaternion rotation, Mesh mesh, Material mat)
    {
        var o = new SceneObject(name, Tags.Untagged, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
        // The draw distance is derived from the mesh, so small parts and large parts of one animal
        // can have different limits.
        var r = o.Add(new MeshRenderer { Mesh = mesh, SharedMaterial = mat, DrawDistance = Models.DrawDistanceOf(mesh) });
        // beyond a few body lengths a coarse copy of the part looks the same and costs a fraction
        MeshLod.Apply(r, (mesh.BoundsMax - mesh.BoundsMin).Length() / 5f, 18f);
        return o.Transform;
    }

    /// <summary>
    /// The prefix separates these keys from others given to the same cache. The key alone
    /// identifies the mesh, so a new input to a mesh method must also appear in its key.
    /// </summary>
    private static Mesh Mesh(string key, Func<Mesh> make) => SnakeModels.Cached("animal/" + key, make);

    /// <summary>
    /// Sets the atlas area for the solids added next and hands the builder back for chaining. The
    /// setting stays on the builder, so a solid added without this call would take the previous
    /// swatch.
    /// </summary>
    private static MeshBuilder With(MeshBuilder b, int swatch)
    {
        b.UvRect = Palette.SwatchRect(swatch);
        return b;
    }

    // --- part meshes ----------------------------------------------------------------------

    private static Mesh BodyMesh(Shape s)
    {
        var b = new MeshBuilder();
        var h = s.BodyHalf;
        With(b, Coat).Ellipsoid(Vector3.Zero, h, 12, 8);
        // Lies inside the coat except underneath: its bottom is at 0.24 + 0.8 = 1.04 half heights,
        // against 1 for the coat, so the belly colour shows only on the underside.
        With(b, Belly).Ellipsoid(new Vector3(0f, -h.Y * 0.24f, 0f), new Vector3(h.X * 0.9f, h.Y * 0.8f, h.Z * 0.86f), 10, 6);
        switch (s.Kind)
        {
            case AnimalKind.Deer:
                With(b, Coat).Ellipsoid(new Vector3(0f, h.Y * 0.15f, h.Z * 0.5f), new Vector3(h.X * 0.95f, h.Y * 0.95f, h.Z * 0.5f), 10, 6); // chest
                // Reaches 0.86 + 0.16 = 1.02 half lengths back, just enough to show through the
                // coat.
                With(b, White).Ellipsoid(new Vector3(0f, h.Y * 0.2f, -h.Z * 0.86f), new Vector3(h.X * 0.55f, h.Y * 0.45f, h.Z * 0.16f), 8, 5); // rump patch
                break;
            case AnimalKind.Boar:
                // high shoulders and a bristly ridge down the back
                With(b, Coat).Ellipsoid(new Vector3(0f, h.Y * 0.2f, h.Z * 0.45f), new Vector3(h.X * 1.05f, h.Y * 1.05f, h.Z * 0.55f), 10, 6);
                // Its top is at 0.85 + 0.45 = 1.30 half heights, above the shoulders at 0.2 + 1.05
                // = 1.25; a lower ridge would vanish inside them.
                With(b, Mane).Ellipsoid(new Vector3(0f, h.Y * 0.85f, h.Z * 0.15f), new Vector3(h.X * 0.3f, h.Y * 0.45f, h.Z * 0.85f), 8, 5);
                break;
            case AnimalKind.Bear:
                With(b, Mane).Ellipsoid(new Vector3(0f, h.Y * 0.45f, h.Z * 0.45f), new Vector3(h.X * 0.85f, h.Y * 0.7f, h.Z * 0.45f), 10, 6); // shoulder hump
                With(b, Coat).Ellipsoid(new Vector3(0f, 0f, -h.Z * 0.5f), new Vector3(h.X * 1.05f, h.Y * 0.95f, h.Z * 0.55f), 10, 6); // haunches
                break;
            case AnimalKind.Wolf:
                With(b, Mane).Ellipsoid(new Vector3(0f, h.Y * 0.2f, h.Z * 0.55f), new Vector3(h.X * 1.15f, h.Y * 1.1f, h.Z * 0.5f), 10, 6); // ruff
                With(b, Mane).Ellipsoid(new Vector3(0f, h.Y * 0.7f, -h.Z * 0.1f), new Vector3(h.X * 0.5f, h.Y * 0.4f, h.Z * 0.8f), 8, 4); // dark saddle
                break;
            case AnimalKind.Goat:
                With(b, Mane).Ellipsoid(new Vector3(0f, h.Y * 0.55f, -h.Z * 0.1f), new Vector3(h.X * 0.7f, h.Y * 0.5f, h.Z * 0.6f), 8, 5); // brown saddle
                break;
            case AnimalKind.Rabbit:
                // big hind thighs, folded
                With(b, Coat).Ellipsoid(new Vector3(h.X * 0.75f, -h.Y * 0.25f, -h.Z * 0.45f), new Vector3(h.X * 0.42f, h.Y * 0.7f, h.Z * 0.5f), 8, 5);
                With(b, Coat).Ellipsoid(new Vector3(-h.X * 0.75f, -h.Y * 0.25f, -h.Z * 0.45f), new Vector3(h.X * 0.42f, h.Y * 0.7f, h.Z * 0.5f), 8, 5);
                break;
            case AnimalKind.Crocodile:
                // rows of dark scutes along the back
                for (int i = 0; i < 7; i++)
                {
                    // Seven pairs spaced 0.27 half lengths apart, running from -0.8 near the tail
                    // to +0.82 near the neck.
                    float z = -h.Z * 0.8f + i * h.Z * 0.27f;
                    With(b, Dark).Cone(new Vector3(h.X * 0.3f, h.Y * 0.8f, z), new Vector3(h.X * 0.3f, h.Y * 1.25f, z), 0.04f, 5);
                    With(b, Dark).Cone(new Vector3(-h.X * 0.3f, h.Y * 0.8f, z), new Vector3(-h.X * 0.3f, h.Y * 1.25f, z), 0.04f, 5);
                }
                break;
        }
        return b.Build(s.Name + " Body");
    }

    /// <summary>
    /// Built with the joint at the origin and the ground at -length. The side, -1 for left and 1
    /// for right, matters only to the crocodile; using it for another kind would also require left
    /// and right cache keys.
    /// </summary>
    private static Mesh LegMesh(Shape s, float length, bool front, float side)
    {
        var b = new MeshBuilder();
        float top = s.LegTop, bottom = s.LegBottom;
        if (s.Kind == AnimalKind.Crocodile)
        {
            // sprawled: out sideways, then down to a splayed foot
            var knee = new Vector3(side * 0.2f, -length * 0.15f, front ? 0.04f : -0.04f);
            // The ankle stops 0.03 above the ground to leave room for the flat foot, whose
            // underside ends about 0.005 below it.
            var ankle = new Vector3(side * 0.24f, -length + 0.03f, front ? 0.08f : -0.02f);
            With(b, Coat).Tube(new[] { Vector3.Zero, knee }, new[] { top, top * 0.85f }, 6);
            With(b, Coat).Tube(new[] { knee, ankle }, new[] { top * 0.85f, bottom }, 6);
            With(b, Dark).Ellipsoid(ankle + new Vector3(side * 0.02f, -0.01f, 0.05f), new Vector3(0.07f, 0.025f, 0.09f), 6, 4);
            return b.Build(s.Name + " Leg");
        }
        bool rabbitHind = s.Kind == AnimalKind.Rabbit && !front;
        // Front knees bend slightly forward and hind knees backward, more so on longer legs. A
        // deer hind leg of about 0.8 gives -0.05.
        float kneeZ = front ? 0.02f : -0.05f * length - 0.01f;
        var kneeP = new Vector3(0f, -length * 0.48f, kneeZ);
        var hock = new Vector3(0f, -length * 0.78f, front ? 0f : kneeZ * 0.3f);
        // Stops a little above the ground, because the hoof or paw added below fills the remaining
        // height.
        var foot = new Vector3(0f, -length + bottom * 0.4f, 0.01f);
        With(b, Coat).Ellipsoid(new Vector3(0f, -length * 0.12f, 0f), new Vector3(top * 1.3f, length * 0.24f, top * 1.6f), 7, 5); // upper leg
        With(b, s.Hooves ? Coat : Coat).Tube(new[] { Vector3.Zero, kneeP, hock, foot }, new[] { top, top * 0.75f, bottom, bottom }, 6);
        if (s.Hooves)
            With(b, Dark).Tube(new[] { foot + new Vector3(0f, bottom * 0.6f, 0f), new Vector3(0f, -length, 0.015f) }, new[] { bottom * 1.05f, bottom * 1.2f }, 6);
        else
            With(b, rabbitHind ? Coat : Mane).Ellipsoid(new Vector3(0f, -length + bottom * 0.6f, rabbitHind ? 0.06f : bottom * 0.7f),
                new Vector3(bottom * 1.3f, bottom * 0.7f, rabbitHind ? 0.09f : bottom * 1.7f), 6, 4);
        return b.Build(s.Name + " Leg");
    }

    private static Mesh NeckMesh(Shape s)
    {
        var b = new MeshBuilder();
        float r = s.NeckRadius;
        // Starts behind the joint, inside the body, and ends 0.01 past the head's joint, so the
        // neck still overlaps its neighbours when a joint turns.
        With(b, Coat).Tube(new[] { new Vector3(0f, 0f, -r * 0.6f), new Vector3(0f, 0f, s.NeckLength * 0.5f), new Vector3(0f, 0f, s.NeckLength + 0.01f) },
            new[] { r * 1.1f, r * 0.95f, r * 0.8f }, 8);
        if (s.Kind == AnimalKind.Goat || s.Kind == AnimalKind.Deer)
            With(b, Belly).Ellipsoid(new Vector3(0f, -r * 0.45f, s.NeckLength * 0.5f), new Vector3(r * 0.7f, r * 0.6f, s.NeckLength * 0.5f), 6, 4); // pale throat
        if (s.Kind == AnimalKind.Boar)
            With(b, Mane).Ellipsoid(new Vector3(0f, r * 0.7f, s.NeckLength * 0.3f), new Vector3(r * 0.4f, r * 0.5f, r * 1.2f), 6, 4);
        return b.Build(s.Name + " Neck");
    }

    private static Mesh HeadMesh(Shape s)
    {
        var b = new MeshBuilder();
        var k = s.Skull;
        // The head's pivot is at the back of the skull, where the neck ends, so the skull's centre
        // is moved forward by 0.3 of its half length.
        var skullC = new Vector3(0f, 0f, k.Z * 0.3f);
        With(b, Coat).Ellipsoid(skullC, k, 10, 7);
        // The snout starts inside the skull and its end is measured from near the skull's front.
        // For the deer it runs from 0.091 to 0.274, while the skull itself ends at 0.169.
        float snoutStart = skullC.Z + k.Z * 0.4f, snoutEnd = skullC.Z + k.Z * 0.5f + s.SnoutLength;
        // The crocodile's snout stays level so the two rows of teeth keep an even gap along it;
        // other snouts slope down to the tip.
        float drop = s.Kind == AnimalKind.Crocodile ? 0f : -k.Y * 0.3f;
        float flat = s.Kind == AnimalKind.Crocodile ? 0.42f : 0.85f;
        With(b, Coat).Tube(new[] { new Vector3(0f, 0f, snoutStart), new Vector3(0f, drop, snoutEnd) },
            new[] { s.SnoutRadius * 1.25f, s.SnoutRadius * 0.85f }, 8, flatten: flat);
        var tip = new Vector3(0f, drop, snoutEnd);
        var eyeY = k.Y * 0.3f;
        float eyeZ = skullC.Z + k.Z * 0.45f;
        // The lower limit keeps small heads from getting pinprick eyes. Only the deer (0.0144) and
        // goat (0.012) use this radius; the other kinds set their own.
        float eyeR = MathF.Max(0.012f, k.X * 0.16f);
        switch (s.Kind)
        {
            case AnimalKind.Deer:
                With(b, Dark).Sphere(tip + new Vector3(0f, 0.005f, 0.005f), s.SnoutRadius * 0.75f, 6, 4);
                Eyes(b, new Vector3(k.X * 0.8f, eyeY, eyeZ), eyeR);
                Ears(b, new Vector3(k.X * 0.8f, k.Y * 0.75f, skullC.Z - k.Z * 0.3f), new Vector3(0.045f, 0.12f, 0.02f), 50f, Coat);
                Antlers(b, new Vector3(k.X * 0.4f, k.Y * 0.85f, skullC.Z));
                break;
            case AnimalKind.Rabbit:
                With(b, Pink).Sphere(tip + new Vector3(0f, 0.01f, 0f), 0.014f, 5, 3);
                Eyes(b, new Vector3(k.X * 0.75f, eyeY + 0.01f, eyeZ - 0.01f), 0.017f);
                // long upright ears, pink inside
                foreach (float sx in new[] { -1f, 1f })
                {
                    var basePt = new Vector3(sx * k.X * 0.4f, k.Y * 0.8f, skullC.Z - k.Z * 0.2f);
                    var rot = MathX.Euler(-12f, 0f, sx * -12f);
                    // The offset is rotated together with the ear, so it tilts about its base and
                    // not its middle. With the centre 0.09 up and a half height of 0.1, the lowest
                    // 0.01 sinks into the skull.
                    With(b, Coat).Ellipsoid(basePt + Vector3.Transform(new Vector3(0f, 0.09f, 0f), rot), new Vector3(0.028f, 0.1f, 0.014f), 8, 5, rot);
                    // Set 0.008 forward, it reaches 0.018 against the coat's 0.014, so the pink
                    // shows only on the front of the ear.
                    With(b, Pink).Ellipsoid(basePt + Vector3.Transform(new Vector3(0f, 0.09f, 0.008f), rot), new Vector3(0.018f, 0.08f, 0.01f), 6, 4, rot);
                }
                break;
            case AnimalKind.Boar:
                With(b, Pink).Tube(new[] { tip - new Vector3(0f, 0f, 0.02f), tip + new Vector3(0f, 0f, 0.03f) }, new[] { s.SnoutRadius * 0.95f, s.SnoutRadius * 0.95f }, 8); // flat snout disc
                With(b, Dark).Sphere(tip + new Vector3(0.03f, 0f, 0.031f), 0.014f, 4, 3);
                With(b, Dark).Sphere(tip + new Vector3(-0.03f, 0f, 0.031f), 0.014f, 4, 3);
                Eyes(b, new Vector3(k.X * 0.75f, eyeY, eyeZ + 0.02f), 0.018f);
                Ears(b, new Vector3(k.X * 0.6f, k.Y * 0.8f, skullC.Z - k.Z * 0.2f), new Vector3(0.05f, 0.08f, 0.02f), 20f, Mane);
                foreach (float sx in new[] { -1f, 1f }) // tusks curving up
                    With(b, Accent).Tube(new[] { tip + new Vector3(sx * 0.05f, -0.04f, -0.08f), tip + new Vector3(sx * 0.085f, 0.0f, -0.04f), tip + new Vector3(sx * 0.09f, 0.06f, -0.05f) },
                        new[] { 0.016f, 0.012f, 0.002f }, 5);
                break;
            case AnimalKind.Goat:
                With(b, Dark).Sphere(tip + new Vector3(0f, 0.005f, 0f), s.SnoutRadius * 0.65f, 6, 4);
                Eyes(b, new Vector3(k.X * 0.8f, eyeY, eyeZ), eyeR);
                Ears(b, new Vector3(k.X * 0.9f, k.Y * 0.35f, skullC.Z - k.Z * 0.15f), new Vector3(0.04f, 0.09f, 0.018f), 80f, Coat);
                foreach (float sx in new[] { -1f, 1f }) // horns sweeping back
                {
                    var p0 = new Vector3(sx * k.X * 0.45f, k.Y * 0.8f, skullC.Z + k.Z * 0.1f);
                    With(b, Dark).Tube(new[] { p0, p0 + new Vector3(sx * 0.02f, 0.1f, -0.06f), p0 + new Vector3(sx * 0.05f, 0.14f, -0.18f), p0 + new Vector3(sx * 0.07f, 0.08f, -0.27f) },
                        new[] { 0.025f, 0.02f, 0.013f, 0.003f }, 6);
                }
                // beard
                With(b, Belly).Cone(new Vector3(0f, drop - s.SnoutRadius * 0.6f, snoutEnd - s.SnoutLength * 0.45f), new Vector3(0f, drop - s.SnoutRadius * 0.6f - 0.13f, snoutEnd - s.SnoutLength * 0.55f), 0.03f, 6);
                break;
            case AnimalKind.Wolf:
                With(b, Dark).Sphere(tip + new Vector3(0f, 0.012f, 0f), 0.025f, 6, 4);
                Eyes(b, new Vector3(k.X * 0.65f, eyeY + 0.01f, eyeZ + 0.02f), 0.016f, amber: true);
                foreach (float sx in new[] { -1f, 1f }) // pointed upright ears
                {
                    var basePt = new Vector3(sx * k.X * 0.55f, k.Y * 0.7f, skullC.Z - k.Z * 0.2f);
                    With(b, Mane).Cone(basePt, basePt + new Vector3(sx * 0.02f, 0.13f, -0.01f), 0.045f, 5);
                }
                With(b, Belly).Ellipsoid(new Vector3(0f, -k.Y * 0.45f, skullC.Z + k.Z * 0.2f), new Vector3(k.X * 0.8f, k.Y * 0.5f, k.Z * 0.8f), 8, 4); // pale cheeks
                break;
            case AnimalKind.Bear:
                With(b, Accent).Ellipsoid(tip - new Vector3(0f, 0f, 0.03f), new Vector3(s.SnoutRadius * 1.05f, s.SnoutRadius * 0.9f, 0.06f), 8, 5); // pale muzzle
                With(b, Dark).Sphere(tip + new Vector3(0f, 0.02f, 0.02f), 0.035f, 6, 4);
                Eyes(b, new Vector3(k.X * 0.6f, eyeY + 0.02f, eyeZ + 0.04f), 0.018f);
                foreach (float sx in new[] { -1f, 1f }) // round ears
                    With(b, Mane).Ellipsoid(new Vector3(sx * k.X * 0.7f, k.Y * 0.85f, skullC.Z - k.Z * 0.2f), new Vector3(0.06f, 0.06f, 0.03f), 6, 4);
                break;
            case AnimalKind.Crocodile:
                // eyes on top of the skull, nostrils on the tip, a row of teeth
                foreach (float sx in new[] { -1f, 1f })
                {
                    With(b, Coat).Ellipsoid(new Vector3(sx * 0.08f, k.Y * 0.8f, skullC.Z + 0.02f), new Vector3(0.045f, 0.04f, 0.05f), 6, 4);
                    With(b, Accent).Sphere(new Vector3(sx * 0.1f, k.Y * 0.9f, skullC.Z + 0.05f), 0.025f, 6, 4);
                    With(b, Eye).Ellipsoid(new Vector3(sx * 0.112f, k.Y * 0.93f, skullC.Z + 0.065f), new Vector3(0.006f, 0.02f, 0.008f), 4, 3);
                    With(b, Dark).Sphere(tip + new Vector3(sx * 0.03f, 0.04f, -0.02f), 0.02f, 4, 3);
                    for (int i = 0; i < 7; i++)
                    {
                        // Teeth stand at 0.1 to 0.88 of the snout's length, clear of both ends.
                        float z = snoutStart + (snoutEnd - snoutStart) * (0.1f + i * 0.13f);
                        // Follows the snout's taper so the teeth stay near its edge. At the first
                        // tooth the fraction is 0.1, giving 0.13 * 1.165 = 0.151.
                        float r = MathX.Lerp(s.SnoutRadius * 1.2f, s.SnoutRadius * 0.85f, (z - snoutStart) / (snoutEnd - snoutStart));
                        With(b, White).Cone(new Vector3(sx * r * 0.92f, -0.02f, z), new Vector3(sx * r * 0.95f, -0.07f, z), 0.012f, 4, capBase: false);
                    }
                }
                break;
        }
        return b.Build(s.Name + " Head");
    }

    /// <summary>
    /// Takes the position of the +X eye and mirrors it. With amber set, the iris uses the kind's
    /// Accent swatch, so its colour is whatever ShapeOf gives for that kind.
    /// </summary>
    private static void Eyes(MeshBuilder b, Vector3 right, float radius, bool amber = false)
    {
        foreach (float sx in new[] { -1f, 1f })
        {
            var c = new Vector3(right.X * sx, right.Y, right.Z);
            if (amber)
            {
                With(b, Accent).Sphere(c, radius, 6, 4);
                // The pupil is shifted by half a radius outward and forward, so with its own 0.65
                // it stands 0.15 of a radius out of the iris; without the shift it would be hidden
                // inside.
                With(b, Eye).Sphere(c + new Vector3(sx * radius * 0.4f, 0f, radius * 0.3f), radius * 0.65f, 5, 3);
            }
            else With(b, Eye).Sphere(c, radius, 6, 4);
            With(b, White).Sphere(c + new Vector3(sx * radius * 0.5f, radius * 0.45f, radius * 0.45f), radius * 0.28f, 4, 3); // glint
        }
    }

    /// <summary>
    /// Takes the +X ear and mirrors it. The outward angle is measured from upright: 20 gives the
    /// boar raised ears, 80 lays the goat's almost flat to the sides.
    /// </summary>
    private static void Ears(MeshBuilder b, Vector3 right, Vector3 size, float outward, int swatch)
    {
        foreach (float sx in new[] { -1f, 1f })
        {
            var rot = MathX.Euler(-15f, 0f, sx * -outward);
            var basePt = new Vector3(right.X * sx, right.Y, right.Z);
            // Shifting by 0.8 of the half height before turning keeps the base fixed at the skull,
            // with the last fifth sunk into it.
            With(b, swatch).Ellipsoid(basePt + Vector3.Transform(new Vector3(0f, size.Y * 0.8f, 0f), rot), size, 7, 4, rot);
            With(b, Pink).Ellipsoid(basePt + Vector3.Transform(new Vector3(0f, size.Y * 0.8f, size.Z * 0.6f), rot), size * new Vector3(0.6f, 0.75f, 0.5f), 6, 3, rot);
        }
    }

    /// <summary>
    /// Takes the root of the +X antler and mirrors it. Points are chained as offsets, so moving one
    /// shifts the rest of the beam, and the tines start from beam points and follow along.
    /// </summary>
    private static void Antlers(MeshBuilder b, Vector3 right)
    {
        foreach (float sx in new[] { -1f, 1f })
        {
            var p0 = new Vector3(right.X * sx, right.Y, right.Z);
            var p1 = p0 + new Vector3(sx * 0.08f, 0.14f, -0.04f);
            var p2 = p1 + new Vector3(sx * 0.1f, 0.14f, 0.02f);
            var p3 = p2 + new Vector3(sx * 0.03f, 0.16f, 0.06f);
            With(b, Accent).Tube(new[] { p0, p1, p2, p3 }, new[] { 0.018f, 0.015f, 0.011f, 0.004f }, 5);
            With(b, Accent).Tube(new[] { p1, p1 + new Vector3(sx * 0.01f, 0.1f, 0.08f) }, new[] { 0.011f, 0.003f }, 4); // brow tine
            With(b, Accent).Tube(new[] { p2, p2 + new Vector3(sx * 0.09f, 0.09f, -0.02f) }, new[] { 0.009f, 0.003f }, 4);
            With(b, Accent).Tube(new[] { p2 + (p3 - p2) * 0.5f, p2 + (p3 - p2) * 0.5f + new Vector3(sx * -0.04f, 0.08f, 0.03f) }, new[] { 0.008f, 0.002f }, 4);
        }
    }

    private static Mesh JawMesh(Shape s)
    {
        var b = new MeshBuilder();
        var k = s.Skull;
        // Measured from the hinge, which sits 0.1 skull half lengths ahead of the head's pivot. In
        // head space the crocodile's jaw ends at 0.808, just past the snout's 0.796, while the
        // deer's stops at 0.249, short of 0.274.
        float start = -k.Z * 0.1f, end = k.Z * 0.7f + s.SnoutLength * (s.Kind == AnimalKind.Crocodile ? 1.02f : 0.85f);
        float drop = s.Kind == AnimalKind.Crocodile ? 0f : -k.Y * 0.15f;
        With(b, s.Kind == AnimalKind.Crocodile ? Belly : Belly).Tube(new[] { new Vector3(0f, 0f, start), new Vector3(0f, drop, end) },
            new[] { s.SnoutRadius * 1.1f, s.SnoutRadius * 0.6f }, 7, flatten: 0.35f);
        if (s.Kind is AnimalKind.Wolf or AnimalKind.Bear)
            foreach (float sx in new[] { -1f, 1f }) // fangs
                With(b, White).Cone(new Vector3(sx * s.SnoutRadius * 0.5f, drop, end - 0.02f), new Vector3(sx * s.SnoutRadius * 0.5f, drop + 0.04f, end - 0.02f), 0.01f, 4, capBase: false);
        if (s.Kind == AnimalKind.Crocodile)
            foreach (float sx in new[] { -1f, 1f })
                for (int i = 0; i < 6; i++)
                {
                    // Lower teeth stand at 0.25 to 0.85 of the jaw's length, slightly further in
                    // than the upper ones. They belong to this mesh, so they move with the jaw
                    // when it opens.
                    float z = start + (end - start) * (0.25f + i * 0.12f);
                    float r = MathX.Lerp(s.SnoutRadius * 1.1f, s.SnoutRadius * 0.6f, (z - start) / (end - start));
                    With(b, White).Cone(new Vector3(sx * r * 0.85f, 0.005f, z), new Vector3(sx * r * 0.88f, 0.05f, z), 0.011f, 4, capBase: false);
                }
        return b.Build(s.Name + " Jaw");
    }

    /// <summary>
    /// The link number matters only to the crocodile, with 0 at the body and 2 at the tip; other
    /// kinds are built with 0. The tail runs towards -Z from its joint.
    /// </summary>
    private static Mesh TailMesh(Shape s, int link)
    {
        var b = new MeshBuilder();
        float len = s.TailLength, r = s.TailRadius;
        switch (s.Kind)
        {
            case AnimalKind.Rabbit:
                // Ignores the tail length and radius; the rabbit's length is zero, and a tube of
                // that length would have no extent.
                With(b, White).Sphere(new Vector3(0f, 0f, -0.02f), 0.045f, 7, 5);
                break;
            case AnimalKind.Deer:
                With(b, Coat).Ellipsoid(new Vector3(0f, 0f, -len * 0.5f), new Vector3(r, r * 0.7f, len * 0.55f), 6, 4);
                With(b, White).Ellipsoid(new Vector3(0f, -r * 0.3f, -len * 0.5f), new Vector3(r * 0.9f, r * 0.6f, len * 0.5f), 6, 4);
                break;
            case AnimalKind.Wolf:
                With(b, Coat).Tube(new[] { Vector3.Zero, new Vector3(0f, 0f, -len * 0.3f), new Vector3(0f, -0.03f, -len * 0.75f), new Vector3(0f, -0.06f, -len) },
                    new[] { r * 0.5f, r, r * 0.95f, 0.01f }, 7);
                With(b, Mane).Ellipsoid(new Vector3(0f, -0.055f, -len * 0.9f), new Vector3(r * 0.6f, r * 0.6f, len * 0.12f), 6, 4); // dark tip
                break;
            case AnimalKind.Boar:
                With(b, Mane).Tube(new[] { Vector3.Zero, new Vector3(0f, 0f, -len) }, new[] { r, r * 0.8f }, 4);
                With(b, Mane).Ellipsoid(new Vector3(0f, 0f, -len - 0.03f), new Vector3(0.025f, 0.025f, 0.05f), 5, 3);
                break;
            case AnimalKind.Crocodile:
            {
                // The end factor of one link is the start factor of the following one (0.7, then
                // 0.42), so the thickness runs on without a step. Change them in pairs.
                float scale = link == 0 ? 1f : link == 1 ? 0.7f : 0.42f, next = link == 0 ? 0.7f : link == 1 ? 0.42f : 0.05f;
                float l = link == 2 ? len * 0.9f : len;
                // Begins 0.05 ahead of the joint to overlap the part in front, which keeps the
                // seam covered when the tail bends.
                With(b, Coat).Tube(new[] { new Vector3(0f, 0f, 0.05f), new Vector3(0f, 0f, -l) }, new[] { r * scale * 0.8f, r * next * 0.8f }, 7, flatten: 0.75f);
                for (int i = 0; i < 3; i++)
                {
                    float z = -l * (0.15f + i * 0.3f);
                    // The 0.6 matches the tube's 0.8 radius factor times its 0.75 flattening, so
                    // this is roughly the height of the link's top at that point. The cone then
                    // starts at 0.9 of it, sunk into the surface.
                    float rr = r * MathX.Lerp(scale, next, 0.15f + i * 0.3f) * 0.6f;
                    With(b, Dark).Cone(new Vector3(0f, rr * 0.9f, z), new Vector3(0f, rr * 0.9f + 0.07f * scale + 0.02f, z), 0.035f * scale + 0.01f, 4);
                }
                break;
            }
            default:
                With(b, Coat).Tube(new[] { Vector3.Zero, new Vector3(0f, 0f, -len) }, new[] { r, r * 0.5f }, 6);
                break;
        }
        // Adds the number only from the second link on, giving Tail, Tail2 and Tail3 to match the
        // part names.
        return b.Build(s.Name + " Tail" + (link > 0 ? (link + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : ""));
    }
}
