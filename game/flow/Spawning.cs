using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Puts the player into a scene on its first frame: a snake already in the scene goes to the spawn
/// point its status record names (and its own camera stays the only main camera); otherwise a snake
/// is made here from <see cref="player"/>, the follow camera follows it and every hostile creature
/// present starts with it as its target.
/// </summary>
public class SpawnPlayerC : Behaviour
{
    /// <summary>The player template.</summary>
    public Template player = null!;
    /// <summary>The camera found when the player was made here.</summary>
    public Transform? mainCam;

    private readonly List<SceneObject> _found = new();

    protected override void OnStart()
    {
        var existing = FindWithTag(GameTags.Player);
        if (existing != null)
        {
            var status = existing.Get<StatusC>();
            var point = status != null && !string.IsNullOrEmpty(status.spawnPointName) ? Find(status.spawnPointName) : null;
            if (point != null)
            {
                existing.Transform.Position = point.Transform.Position;
                existing.Transform.Rotation = point.Transform.Rotation;
            }
            var own = existing.Get<AttackTriggerC>()?.Maincam;
            if (own != null && own.Object.IsAlive)
            {
                _found.Clear();
                Runtime.FindAllWithTag(Tags.MainCamera, _found);
                foreach (var cam in _found)
                    if (cam != own.Object) Destroy(cam);
                _found.Clear();
            }
            return;
        }

        var made = Instantiate(player, Transform.Position, Transform.Rotation);
        mainCam = FindWithTag(Tags.MainCamera)?.Transform!;
        var follow = mainCam?.Object.Get<ARPGcameraC>();
        if (follow != null) follow.target = made.Transform;
        Runtime.App.LockPointer(true);
        _found.Clear();
        Runtime.FindAllWithTag(GameTags.Enemy, _found);
        foreach (var creature in _found)
        {
            var brain = creature.Get<AIsetC>();
            if (brain != null) brain.followTarget = made.Transform;
        }
        _found.Clear();
    }
}

/// <summary>
/// On a summoning attack object: on its first frame it dismisses the shooter's current pet, makes
/// a new one from <see cref="petPrefab"/> beside the object with the shooter as its master, and
/// removes the object.
/// </summary>
public class SpawnPetC : Behaviour
{
    /// <summary>The pet template (it carries <see cref="AIfriendC"/>).</summary>
    public Template petPrefab = null!;
    /// <summary>Height added to the spawn position, metres.</summary>
    public float additionY = 0.3f;

    protected override void OnStart()
    {
        var shooter = Get<BulletStatusC>()?.shooter;
        var owner = shooter != null ? shooter.Get<AttackTriggerC>() : null;
        var old = owner?.pet;
        if (old != null) old.Get<StatusC>()?.Death();
        var at = Transform.Position + new System.Numerics.Vector3(0f, additionY, 0f);
        var pet = Instantiate(petPrefab, at, shooter != null ? shooter.Transform.Rotation : Transform.Rotation);
        var brain = pet.Get<AIfriendC>();
        if (brain != null && shooter != null) brain.master = shooter.Transform;
        if (owner != null) owner.pet = pet;
        Destroy(Object);
    }
}
