using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// A sound source in the world that calls while the snake is near: silent (and cleared) beyond
/// 20 m, and closer than 18 m a call of 2 s out of every 9 s whenever some object tagged
/// "attack" is silent. Between 18 and 20 m it keeps what it does.
/// </summary>
public class sounds : Behaviour
{
    public SceneObject player;
    /// <summary>Every active object tagged "attack", found again each frame.</summary>
    public List<SceneObject> enemies = new();
    public float dist;
    /// <summary>The call.</summary>
    public AudioClip attackSound1;
    public int i;
    /// <summary>1 while a call and its pause run.</summary>
    public int j;
    public int z;
    public int y;

    public static bool sound;
    public static bool soundstop;

    protected override void Tick()
    {
        player = FindWithTag(GameTags.Player)!;
        enemies.Clear();
        Runtime.FindAllWithTag(GameTags.Attack, enemies);
        if (player == null) return;
        dist = Vector3.Distance(Transform.Position, player.Transform.Position);
        var source = Get<AudioSource>();
        if (dist > idleinocent.WakeRadius)
        {
            if (source != null)
            {
                source.Clip = null;
                source.Stop();
            }
            y = 1;
            i = j = z = 0;
        }
        else if (dist < idleinocent.AlarmRadius)
        {
            y = 0;
            z = 1;
            foreach (var e in enemies)
            {
                if (e.Get<AudioSource>() is not { Clip: null } || j != 0) continue;
                StartSequence(soundplay(), nameof(soundplay));
                if (source != null)
                {
                    source.Clip = attackSound1;
                    source.Play();
                }
                j = 1;
            }
        }
    }

    /// <summary>The call lasts 2 s, then 7 s of pause before the next may start.</summary>
    public IEnumerator<Wait> soundplay()
    {
        yield return Wait.Seconds(2f);
        Get<AudioSource>()?.Stop();
        yield return Wait.Seconds(7f);
        j = 0;
    }
}
