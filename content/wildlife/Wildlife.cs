using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>
/// The world's animals, ready to live: the 23 level creatures (prey that wakes, wanders, flees and
/// calls; hostile animals that hunt the snake), the ambient callers, the water volumes that make
/// the crocodile swim, and the summoned pet with its summoning object.
/// </summary>
public static partial class Wildlife
{
    /// <summary>The layer the creatures' hurt clip plays on, over the gaits.</summary>
    public const int HurtLayer = 5;

    /// <summary>
    /// The level creatures, one per slot of the plan, in the order of the level table (indices 0 to
    /// 22), under a root "Creatures" added to the scene. Prey are tagged "innocent", hostile
    /// animals "Enemy"; every creature's brain re-tags it "Enemy" once it is switched on.
    /// </summary>
    public static SceneObject[] LevelCreatures(SceneBuilder b, WorldPlan plan)
    {
        var root = b.Add(new SceneObject("Creatures"));
        var slots = plan.Creatures;
        var made = new SceneObject[slots.Count];
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            var c = Creature(s.Kind, s.Position, s.Yaw, plan.Water, seed: plan.Seed * 31 + i);
            c.Transform.SetParent(root.Transform, true);
            made[i] = c;
        }
        return made;
    }

    /// <summary>
    /// One animal with everything it lives by: its model and clips, a character controller, its
    /// status record and death body, its brain (and wandering, wake-up and alarm call for prey,
    /// the maul for the bear), its bite and voices, and the ground following.
    /// </summary>
    /// <param name="kind">Which animal.</param>
    /// <param name="at">Where its pivot stands.</param>
    /// <param name="yaw">Its heading, degrees.</param>
    /// <param name="water">Water it floats in rather than walking on the bottom.</param>
    /// <param name="seed">Varies how long a prey animal stands between walks.</param>
    public static SceneObject Creature(AnimalKind kind, Vector3 at, float yaw = 0f, IReadOnlyList<WaterVolume>? water = null, int seed = 0)
    {
        var k = CreatureKind.Of(kind);
        var root = Models.Animal(kind);
        root.Tag = k.Tag;
        root.Transform.Position = at;
        root.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        var model = root.Transform.Find(AnimalParts.Model)!.Object;
        var clips = model.Get<Animation>()!;
        clips.Clip = clips.GetClip(AnimalClips.Idle);
        var hurt = clips[AnimalClips.Hurt];
        if (hurt != null) hurt.Layer = HurtLayer;
        AnimationClip? Clip(string name) => clips.GetClip(name);

        var (min, max) = DeathBodies.Bounds(root);
        var size = max - min;
        var body = root.Add<CharacterController>();
        float radius = MathF.Max(size.X * 0.5f, MathF.Min(size.Z * 0.3f, 0.7f));
        body.Radius = radius;
        body.Height = MathF.Max(size.Y, radius * 2f);
        body.Center = new Vector3(0f, body.Height * 0.5f, 0f);
        body.StepOffset = MathF.Min(0.3f, body.Height * 0.4f);
        body.SlopeLimit = kind == AnimalKind.Goat ? 60f : 45f;

        // a body big enough to hide the snake from the camera (the follow camera cuts it away then)
        if (BodyCutaway.IsLarge(kind)) root.Add<BigBody>();

        var status = root.Add<StatusC>();
        status.characterName = AnimalModels.NameOf(kind) switch { "crocodile" => "Crocodile", var n => n };
        status.maxHealth = status.health = k.Health;
        status.atk = k.Atk;
        status.def = k.Def;
        status.matk = k.Matk;
        status.mdef = k.Mdef;
        status.addAtk = k.Atk;
        status.addMatk = k.Matk;
        status.deathBody = new[] { DeathBodies.For(kind) };

        var voice = root.Add<AudioSource>();
        voice.Spatial = true;
        voice.MinDistance = 3f;
        voice.MaxDistance = 45f;

        var point = new SceneObject("AttackPoint", parent: root.Transform);
        point.Transform.LocalPosition = new Vector3(0f, MathF.Min(size.Y * 0.45f, 0.8f), max.Z * 0.85f);

        var brain = root.Add<AIsetC>();
        brain.Agressive = k.Hostile;
        brain.mainModel = model;
        brain.approachDistance = k.Approach;
        brain.speed = k.Speed;
        brain.attackCast = k.Cast;
        brain.attackDelay = k.Delay;
        brain.stability = k.Stable;
        brain.movingAnimation = Clip(AnimalClips.Run)!;
        brain.walkAnimation = Clip(AnimalClips.Walk)!;
        brain.idleAnimation = Clip(AnimalClips.Idle)!;
        brain.attackAnimation = Clip(AnimalClips.Attack)!;
        brain.hurtAnimation = Clip(AnimalClips.Hurt)!;
        brain.bulletPrefab = BiteOf(kind);
        brain.attackPoint = point.Transform;
        brain.attackVoice = Sounds.Get(k.AttackVoice);
        brain.hurtVoice = Sounds.Get(k.HurtVoice);

        if (!k.Hostile)
        {
            var patrol = root.Add<PatrollingAiC>();
            patrol.Duration = k.Standing + (seed % 5) * 0.4f;
            var alarm = model.Add<AudioSource>();
            alarm.Spatial = true;
            alarm.MinDistance = 3f;
            alarm.MaxDistance = 40f;
            var wake = model.Add<idleinocent>();
            wake.anim = Clip(AnimalClips.Idle)!;
            wake.enemy = root;
            wake.attackSound1 = Sounds.Alarm(kind);
        }
        else if (kind == AnimalKind.Bear)
        {
            var maul = root.Add<MonsterSkillC>();
            maul.mainModel = model;
            maul.skillDistance = 4f;
            maul.delay = 6f;
            maul.skillSet = new[]
            {
                new MonsterSkillC.SkillSetting
                {
                    skillName = "Maul", skillPrefab = Maul, skillAnimation = Clip(AnimalClips.Attack)!,
                    castEffect = MaulGlow, castTime = 0.7f, delayTime = 1.0f,
                },
            };
        }

        var ground = root.Add<StayOnGround>();
        ground.Water = water ?? Array.Empty<WaterVolume>();
        ground.Draft = kind == AnimalKind.Crocodile ? 0.15f : MathF.Max(0.15f, size.Y * 0.55f);
        return root;
    }

    /// <summary>
    /// The callers of the world: a sound source tagged "attack" at each call point of the plan,
    /// 3 m above the ground, calling birds, wind, a distant howl or roar while the snake is near.
    /// </summary>
    public static SceneObject[] AmbientCallers(SceneBuilder b, WorldPlan plan)
    {
        string[] calls = { Sounds.WolfRoar, Sounds.Birds, Sounds.BearRoar, Sounds.Birds, Sounds.Wind, Sounds.Birds };
        var root = b.Add(new SceneObject("Callers"));
        var made = new SceneObject[plan.CallPoints.Count];
        for (int i = 0; i < made.Length; i++)
        {
            var o = new SceneObject("Call" + (i + 1), GameTags.Attack, root.Transform);
            o.Transform.Position = plan.CallPoints[i] + new Vector3(0f, 3f, 0f);
            var source = o.Add<AudioSource>();
            source.Spatial = true;
            source.MinDistance = 4f;
            source.MaxDistance = 50f;
            source.Volume = 0.7f;
            o.Add<sounds>().attackSound1 = Sounds.Get(calls[i % calls.Length]);
            made[i] = o;
        }
        return made;
    }

    /// <summary>
    /// <see cref="Enterwater"/> on the landscape's own water trigger volumes: the drink button shows
    /// while the snake is in the water, and a creature in it makes the crocodile swim.
    /// </summary>
    public static void WaterFlags(LandscapeResult land, SceneObject? drinkButton = null)
    {
        foreach (var w in land.WaterObjects.Values)
            if (w.Get<Enterwater>() == null) w.Add<Enterwater>().Waterbtn = drinkButton!;
    }

    /// <summary>
    /// A trigger volume with <see cref="Enterwater"/> over each body of water of the plan, for a
    /// scene without the landscape's water: the drink
    /// button shows while the snake is in it, and a creature in it makes the crocodile swim.
    /// </summary>
    public static SceneObject[] WaterVolumes(SceneBuilder b, WorldPlan plan, SceneObject? drinkButton = null)
    {
        var root = b.Add(new SceneObject("WaterVolumes"));
        var made = new SceneObject[plan.Water.Count];
        for (int i = 0; i < made.Length; i++)
        {
            var w = plan.Water[i];
            var o = new SceneObject(w.Name + " Volume", parent: root.Transform);
            o.Transform.Position = w.BoxCenter;
            o.Add(new BoxCollider { Size = w.Size, IsTrigger = true });
            o.Add<Enterwater>().Waterbtn = drinkButton!;
            o.Add<WaterBody>().surface = w.SurfaceY;
            made[i] = o;
        }
        return made;
    }
}
