using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// On a prey animal's model (with its clip player and audio source): asleep while the snake is
/// farther than 20 m (the animal's brain and wandering switched off, the idle clip, silence),
/// roused within 20 m (brain and wandering on), and alarmed closer than 18 m, when it gives its
/// alarm call for 2 s out of every 9 s as long as some object tagged "attack" is silent.
/// </summary>
public class idleinocent : AlarmCaller
{
    public const float WakeRadius = 20f;
    public const float AlarmRadius = 18f;

    /// <summary>The idle clip (only its name is used).</summary>
    public AnimationClip anim = null!;
    public SceneObject mate = null!;
    /// <summary>The animal's root, with its <see cref="AIsetC"/> and <see cref="PatrollingAiC"/>.</summary>
    public SceneObject enemy = null!;
    public float dist1;
    public AudioClip attackSound = null!;

    public static bool sound;
    public static bool soundstop;

    // asked of the same objects every frame (kept in the behaviour itself: one object fewer to reach for each)
    private Found<AudioSource> _source;
    private Found<Animation> _player;
    private Found<AIsetC> _brain;
    private Found<PatrollingAiC> _patrol;

    /// <summary>The first behaviour of type T on an object, kept while it is alive and still there.</summary>
    private struct Found<T> where T : Behaviour
    {
        private T? _found;

        public readonly void Fetch(int lines)
        {
            if (_found is { } b) CacheHint.Fetch(b, lines);
        }

        public T? From(SceneObject o)
        {
            var b = _found;
            if (b is not null && b.IsAlive && ReferenceEquals(b.Object, o)) return b;
            return _found = o.Get<T>();
        }
    }

    /// <summary>Off: the behaviours found are not asked for ahead (the plain way, kept to measure against).</summary>
    internal static bool FetchFound = true;

    /// <summary>Off: only the first lines of the four behaviours and of the root are asked for (the earlier way, kept to measure against).</summary>
    internal static bool FetchAllRead = true;

    /// <summary>Off: all of it is asked for at the top of the tick, not two calls ahead (the earlier way, kept to measure against).</summary>
    internal static bool FetchTwoAhead = true;

    protected override void Tick()
    {
        // At 1,000 animals what a sleeping one reads every frame has left the caches since the frame
        // before; asked for now (or two calls ahead), it arrives while the snake is looked for.
        if (FetchFound) FetchAtTick();
        mate = FindWithTag(GameTags.Ally)!;
        if (!Look()) return;
        var source = _source.From(Object);
        if (dist > WakeRadius)
        {
            if (anim != null && _player.From(Object) is { } player) FadeToIdle(player);
            Switch(false);
            Hush(source);
            return;
        }
        if (dist < AlarmRadius) Alarm(source);
        Switch(true);
    }

    // Two calls before the tick, the hook list has brought this behaviour's first lines in: what its
    // fields lead to is asked for here, a whole call earlier than at the top of the tick.
    protected override void FetchAhead()
    {
        if (FetchFound && FetchAllRead && FetchTwoAhead) FetchFound4();
    }

    // Each read below waits for the one before unless it was asked for. Where the lines lie (measured
    // in a crowd of 1,000): the callers' list and its storage follow the animal's own fields (the four
    // lines the hook list asks for hold most of them, the fifth the rest); the position is in the
    // transform's third line; the source's main voice lies just after the source; the resting fade
    // reads the clip player's fourth line; an object's destroyed mark (54 bytes in) falls in its
    // second line for most objects, and a behaviour's switches (28 bytes in) for some.
    private void FetchAtTick()
    {
        if (!FetchAllRead)
        {
            _source.Fetch(1);
            _player.Fetch(2);
            _brain.Fetch(1);
            _patrol.Fetch(1);
            if (enemy is { } r) CacheHint.Fetch(r, 1);
            return;
        }
        // asked two calls ahead instead, and the hook list itself asks for the transform's first three lines
        if (FetchTwoAhead) return;
        CacheHint.Fetch(Transform, 3);
        FetchFound4();
    }

    private void FetchFound4()
    {
        CacheHint.Fetch(this, 5);
        _source.Fetch(3);
        _player.Fetch(4);
        _brain.Fetch(2);
        _patrol.Fetch(2);
        if (enemy is { } root) CacheHint.Fetch(root, 2);
    }

    // the idle clip's state on the clip player, found once: a clip removed or replaced since has no owner
    private AnimationClip? _idleClip;
    private AnimationState? _idleState;

    private void FadeToIdle(Animation player)
    {
        // false, and nothing done, when the state found is no longer one of the player's clips
        if (ReferenceEquals(_idleClip, anim) && _idleState is { } idle && player.CrossFade(idle, Animation.DefaultFade)) return;
        CreatureMotion.CrossFade(player, anim, Animation.DefaultFade);
        _idleClip = anim;
        _idleState = player[anim.Name];
    }

    private void Switch(bool on)
    {
        if (enemy == null) return;
        if (_brain.From(enemy) is { } brain) brain.Enabled = on;
        if (_patrol.From(enemy) is { } patrol) patrol.Enabled = on;
    }
}
