using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// What a prey animal's model and a world sound source share: each frame they find the snake and
/// every object tagged "attack" again, and closer than <see cref="idleinocent.AlarmRadius"/> they
/// give a call of 2 s out of every 9 s whenever some object tagged "attack" is silent.
/// </summary>
public abstract class AlarmCaller : Behaviour
{
    public SceneObject? player;
    /// <summary>Every active object tagged "attack", found again each frame.</summary>
    public List<SceneObject> enemies = new(RoomForCallers ? CallerRoom : 0);

    // Room for the callers from the start puts the list's storage beside the caller's own fields
    // (made on the first fill, it would lie far from everything else a sleeping animal reads, and at
    // 1,000 animals each fill began by waiting for it). More callers than this simply grow the list.
    private const int CallerRoom = 8;

    /// <summary>Off: the list starts empty and makes its storage on the first fill (the plain way, kept to measure against).</summary>
    internal static bool RoomForCallers = true;
    public float dist;
    /// <summary>The call.</summary>
    public AudioClip attackSound1 = null!;
    public int i;
    /// <summary>1 while a call and its pause run.</summary>
    public int j;
    public int z;
    public int y;

    /// <summary>Find the snake and the callers again and measure <see cref="dist"/>; false without a snake.</summary>
    protected bool Look()
    {
        player = FindWithTag(GameTags.Player)!;
        enemies.Clear();
        Runtime.FindAllWithTag(GameTags.Attack, enemies);
        if (player == null) return false;
        dist = Vector3.Distance(Transform.Position, player.Transform.Position);
        return true;
    }

    /// <summary>The snake is far: silence, and the call's counters cleared.</summary>
    protected void Hush(AudioSource? source)
    {
        if (source != null)
        {
            source.Clip = null;
            source.Stop();
        }
        y = 1;
        i = j = z = 0;
    }

    /// <summary>The snake is close: a call starts when some caller is silent and no call runs.</summary>
    protected void Alarm(AudioSource? source)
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

    /// <summary>The call lasts 2 s, then 7 s of pause before the next may start.</summary>
    public IEnumerator<Wait> soundplay()
    {
        yield return Wait.Seconds(2f);
        Get<AudioSource>()?.Stop();
        yield return Wait.Seconds(7f);
        j = 0;
    }
}
