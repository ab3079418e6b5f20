using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

// the attack objects of the animals and the pet, the pet itself and its summoning object
public static partial class Wildlife
{
    private static readonly Dictionary<AnimalKind, Template> Bites = new();

    /// <summary>
    /// An animal's bite or swipe: the bite hit box thrown a short way forward from the jaws, gone
    /// after 0.15 s whether it hit or not, with the kind's damage roll.
    /// </summary>
    public static Template BiteOf(AnimalKind kind)
    {
        lock (Bites)
        {
            if (!Bites.TryGetValue(kind, out var t))
            {
                var k = CreatureKind.Of(kind);
                t = new Template(AnimalModels.NameOf(kind) + " Bite", () => ShortBite(k.BiteMin, k.BiteMax, 0.7f));
                Bites[kind] = t;
            }
            return t;
        }
    }

    private static SceneObject ShortBite(int min, int max, float radius)
    {
        var o = HitTemplates.BiteHitBox.Build();
        var record = o.Get<BulletStatusC>()!;
        record.damage = min;
        record.damageMax = max;
        var reach = o.Get<SphereCollider>();
        if (reach != null) reach.Radius = radius;
        var flight = o.Add<BulletShotC>();
        flight.Speed = 4f;
        flight.duration = 0.15f;
        return o;
    }

    /// <summary>The bear's maul: a heavy magic blow that lands on everything in front of it.</summary>
    public static readonly Template Maul = new("Maul", () =>
    {
        var o = HitTemplates.BiteHitBox.Build();
        o.Name = "Maul";
        var record = o.Get<BulletStatusC>()!;
        record.AttackType = AtkType.Magic;
        record.element = Elementala.Earth;
        record.damage = 14;
        record.damageMax = 24;
        record.penetrate = true;
        record.hitEffect = HitTemplates.BlastHit;
        var reach = o.Get<SphereCollider>();
        if (reach != null) reach.Radius = 1.4f;
        var flight = o.Add<BulletShotC>();
        flight.Speed = 6f;
        flight.duration = 0.25f;
        return o;
    });

    /// <summary>The glow round the bear while it rears up for the maul.</summary>
    public static readonly Template MaulGlow = new("MaulGlow", () =>
    {
        var o = new SceneObject("MaulGlow");
        o.Add(new MeshRenderer
        {
            Mesh = HitMesh,
            SharedMaterial = GlowMaterial,
            CastShadows = false,
        });
        o.Transform.LocalScale = new Vector3(1.6f);
        return o;
    });

    private static Mesh? _hitMesh;
    private static Material? _glow;

    private static Mesh HitMesh => _hitMesh ??= Primitives.Sphere(1f, 12, 8, "maul glow");

    private static Material GlowMaterial => _glow ??= new Material("MaulGlow", new Color32(255, 120, 40, 90)) { Unlit = true, Transparent = true };

    private static readonly Dictionary<IReadOnlyList<WaterVolume>, (Template Pet, Template Summon)> Pets = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The pet: a little snake tagged "Ally" that follows its master, fights the nearest hostile
    /// creature with a two-strike combo and swims in <paramref name="water"/>.
    /// </summary>
    public static Template Pet(IReadOnlyList<WaterVolume>? water = null) => PetTemplates(water).Pet;

    /// <summary>The summoning object an attack makes: it replaces the shooter's pet with a new one and goes.</summary>
    public static Template SummonPet(IReadOnlyList<WaterVolume>? water = null) => PetTemplates(water).Summon;

    private static (Template Pet, Template Summon) PetTemplates(IReadOnlyList<WaterVolume>? water)
    {
        water ??= Array.Empty<WaterVolume>();
        lock (Pets)
        {
            if (!Pets.TryGetValue(water, out var t))
            {
                var pet = new Template("Pet", () => BuildPet(water));
                var summon = new Template("SummonPet", () =>
                {
                    var o = new SceneObject("SummonPet");
                    o.Add<BulletStatusC>();
                    o.Add<SpawnPetC>().petPrefab = pet;
                    return o;
                });
                t = (pet, summon);
                Pets[water] = t;
            }
            return t;
        }
    }

    /// <summary>The pet's strike: a small bite on the player's side.</summary>
    public static readonly Template PetBite = new("PetBite", () => ShortBite(6, 12, 0.6f));

    private const float PetSize = 0.55f;

    private static SceneObject BuildPet(IReadOnlyList<WaterVolume> water)
    {
        var pet = SnakeModels.Build("Pet", SnakeSkins.Child(), PetSize);
        var model = pet.Transform.Find(SnakeModels.Model)!.Object;
        SnakeClips.AddTo(model.Add(new Animation()), PetSize, SnakeClips.Companion);
        var brain = Companion(pet, PetSize, water);
        brain.attackPrefab = PetBite;
        brain.attackType = AIatkType.MeleeDash;
        return pet;
    }

    /// <summary>
    /// Make a snake with the companion clips (the pet, or the mate and child of <see cref="Models"/>)
    /// a companion: a character controller and status record of its size, a voice, an attack point
    /// at the jaws and the companion brain with its clips, strikes and voices, and the ground
    /// following. Its master is set by whoever places it.
    /// </summary>
    /// <param name="snake">The snake's root (its "model" carries the companion clips).</param>
    /// <param name="size">Its size against the player's snake (1).</param>
    /// <param name="water">Water it swims in.</param>
    public static AIfriendC Companion(SceneObject snake, float size, IReadOnlyList<WaterVolume>? water = null)
    {
        var model = snake.Transform.Find(SnakeModels.Model)!.Object;
        var clips = model.Get<Animation>()!;
        AnimationClip Clip(string name) => clips.GetClip(name) ?? new AnimationClip(name, 0.5f);

        var body = snake.Add<CharacterController>();
        body.Radius = 0.45f * size;
        body.Height = 1.1f * size;
        body.Center = new Vector3(0f, body.Height * 0.5f, 0f);
        body.StepOffset = 0.25f;

        var status = snake.Add<StatusC>();
        status.characterName = snake.Name;
        status.maxHealth = status.health = (int)(270 * size);
        status.atk = status.addAtk = (int)(13 * size);
        status.matk = status.addMatk = (int)(8 * size);
        status.def = 3;
        status.mdef = 2;

        var voice = snake.Add<AudioSource>();
        voice.Spatial = true;
        voice.MinDistance = 3f;
        voice.MaxDistance = 40f;

        var point = new SceneObject("AttackPoint", parent: snake.Transform);
        point.Transform.LocalPosition = new Vector3(0f, 0.45f * size, 1.1f * size);

        var brain = snake.Add<AIfriendC>();
        brain.mainModel = model;
        brain.approachDistance = 2.2f;
        brain.speed = 6.5f;
        // quick enough to strike between a wolf's bites, whose flinches cancel a slower wind-up
        brain.attackCast = 0.25f;
        brain.movingAnimation = Clip(SnakeClips.Moving);
        brain.idleAnimation = Clip(SnakeClips.Idle);
        brain.attackAnimation = new[] { Clip(SnakeClips.Strike1), Clip(SnakeClips.Strike2) };
        brain.hurtAnimation = Clip(SnakeClips.Hurt);
        brain.attackPrefab = PetBite;
        brain.attackPoint = point.Transform;
        brain.attackVoice = new[] { Sounds.Get(Sounds.Bite), Sounds.Get(Sounds.Hiss), Sounds.Get(Sounds.Bite) };
        brain.hurtVoice = Sounds.Get(Sounds.Hurt);

        var ground = snake.Add<StayOnGround>();
        ground.Water = water ?? Array.Empty<WaterVolume>();
        ground.Draft = 0.2f * size;

        // it keeps close by the player's side, so it often comes between the camera and the snake
        snake.Add(new BigBody { Reach = SnakeModels.PlayerLength * size + 0.5f });
        return brain;
    }
}
