using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// On a prey animal's model (with its clip player and audio source): asleep while the snake is
/// farther than 20 m (the animal's brain and wandering switched off, the idle clip, silence),
/// roused within 20 m (brain and wandering on), and alarmed closer than 18 m, when it gives its
/// alarm call for 2 s out of every 9 s as long as some object tagged "attack" is silent.
/// </summary>
public class idleinocent : Behaviour
{
    public const float WakeRadius = 20f;
    public const float AlarmRadius = 18f;

    /// <summary>The idle clip (only its name is used).</summary>
    public AnimationClip anim;
    public SceneObject player;
    public SceneObject mate;
    /// <summary>The animal's root, with its <see cref="AIsetC"/> and <see cref="PatrollingAiC"/>.</summary>
    public SceneObject enemy;
    /// <summary>Every active object tagged "attack", found again each frame.</summary>
    public List<SceneObject> enemies = new();
    public float dist;
    public float dist1;
    public AudioClip attackSound;
    /// <summary>The alarm call.</summary>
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
        mate = FindWithTag(GameTags.Ally)!;
        enemies.Clear();
        Runtime.FindAllWithTag(GameTags.Attack, enemies);
        if (player == null) return;
        dist = Vector3.Distance(Transform.Position, player.Transform.Position);
        var source = Get<AudioSource>();
        if (dist > WakeRadius)
        {
            if (anim != null) CreatureMotion.CrossFade(Object, anim, Animation.DefaultFade);
            Switch(false);
            if (source != null)
            {
                source.Clip = null;
                source.Stop();
            }
            y = 1;
            i = j = z = 0;
            return;
        }
        if (dist < AlarmRadius)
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
        Switch(true);
    }

    private void Switch(bool on)
    {
        if (enemy == null) return;
        if (enemy.Get<AIsetC>() is { } brain) brain.Enabled = on;
        if (enemy.Get<PatrollingAiC>() is { } patrol) patrol.Enabled = on;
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
