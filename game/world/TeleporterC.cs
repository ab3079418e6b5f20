using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// A gate to another map: when the player enters its trigger, it tells the player's status record
/// where to appear (<see cref="spawnPointName"/>) and loads the scene named <see cref="teleportToMap"/>.
/// The spawner of that scene places the player.
/// </summary>
public class TeleporterC : Behaviour
{
    public string teleportToMap = "Level1";
    public string spawnPointName = "PlayerSpawn1";

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(GameTags.Player)) return;
        var status = other.Object.Get<StatusC>();
        if (status != null) status.spawnPointName = spawnPointName;
        ChangeMap();
    }

    public void ChangeMap()
    {
        Runtime.LoadScene(teleportToMap);
    }
}
