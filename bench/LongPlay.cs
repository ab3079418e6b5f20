using System.Runtime.CompilerServices;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// Plays the real scenes a long while, as a restless player would: random sticks and buttons in
/// the world, creatures hunted down, deaths, retries, won levels and the whole scene chain. It
/// remembers every object and behaviour it saw through weak references, so that whoever runs it
/// can ask which of the destroyed ones are still reachable. The soak benchmark and the leak test
/// both drive the game with it.
/// </summary>
public sealed class LongPlay
{
    private static readonly string[] Axes = { "Horizontal", "Vertical", "Mouse X", "Mouse Y" };
    private static readonly string[] Buttons = { "Fire1", "Fire2", "Fire3", "Fire4", "Run", "Jump" };

    private readonly Runtime _rt;
    private readonly ScriptedInput _input;
    private readonly Action _step;
    private readonly Random _rng;
    private readonly ConditionalWeakTable<object, object> _seen = new();
    private readonly List<WeakReference<SceneObject>> _objects = new();
    private readonly List<WeakReference<Behaviour>> _behaviours = new();

    /// <param name="step">Runs one frame (a host's step).</param>
    /// <param name="remember">Keep weak references to what the scenes hold (for the leak check).</param>
    public LongPlay(Runtime runtime, ScriptedInput input, Action step, int seed, bool remember = true)
    {
        _rt = runtime;
        _input = input;
        _step = step;
        _rng = new Random(seed);
        Remembering = remember;
    }

    public bool Remembering { get; }

    /// <summary>Frames played so far; <see cref="RandomFrames"/> of them with random input in the world.</summary>
    public int Frames { get; private set; }

    public int RandomFrames { get; private set; }

    public int ObjectsSeen => _objects.Count;

    public void Frame(bool randomInput)
    {
        if (randomInput)
        {
            RandomFrames++;
            if (Frames % 8 == 0)
            {
                foreach (var a in Axes) _input.SetAxis(a, _rng.Next(3) == 0 ? 0f : (float)(_rng.NextDouble() * 2 - 1));
                foreach (var b in Buttons)
                {
                    if (_rng.Next(4) == 0) _input.HoldButton(b);
                    else _input.ReleaseButton(b);
                }
            }
        }
        _step();
        Frames++;
        if (Remembering && Frames % 4 == 0) Remember();
    }

    public void Run(float seconds, bool randomInput = false)
    {
        int n = (int)(seconds * 60f);
        for (int i = 0; i < n; i++) Frame(randomInput);
    }

    /// <summary>Random play in the world, hurting a creature to death now and then.</summary>
    public void HuntAndPlay(float seconds)
    {
        var found = new List<StatusC>();
        for (float t = 0; t < seconds; t += 0.5f)
        {
            if (_rng.Next(3) == 0)
            {
                found.Clear();
                _rt.FindObjectsOfType(found);
                found.RemoveAll(s => s.Object.Tag is not (GameTags.Innocent or GameTags.Enemy) || s.health <= 0);
                if (found.Count > 0) found[_rng.Next(found.Count)].OnDamage(100000, 0);
            }
            Run(0.5f, randomInput: true);
        }
        _input.ReleaseAll();
    }

    /// <summary>
    /// One turn of the scene chain: main menu, shop, loading, world (play, die, retry, play, win),
    /// loading, the next level, back to the main menu. It ends on the main menu's first frames.
    /// </summary>
    public void Cycle(float playSeconds)
    {
        _rt.LoadSceneNow(0);
        Run(0.5f);
        Find<guimenu>().PlayGame();
        Run(0.5f);
        Find<inappurchase>().playscene();
        Run(4.6f);
        if (_rt.CurrentScene?.Name != "world") throw new InvalidOperationException($"the loading screen led to {_rt.CurrentScene?.Name}");
        HuntAndPlay(playSeconds);

        // the snake dies, and the player tries again
        var snake = _rt.FindWithTag(GameTags.Player)?.Get<StatusC>();
        if (snake != null) snake.OnDamage(1_000_000, 0);
        else gameplay.playerdead = true;
        Run(2.5f);
        Find<gameplay>().Restart();
        Run(0.5f);
        HuntAndPlay(playSeconds);

        // the bar fills, the success panel shows, and the next level follows
        for (int k = 0; k < 12; k++) { gameplay.Isdead = true; Run(0.05f); }
        Run(3.5f);
        Find<gameplay>().CompleteMission();
        Run(4.6f);
        HuntAndPlay(playSeconds / 2);
        Find<gameplay>().mainmenu();
        Run(0.5f);
    }

    private T Find<T>() where T : Behaviour =>
        _rt.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in {_rt.CurrentScene?.Name}");

    /// <summary>Destroyed objects and behaviours that are still reachable, by name, most first (collect first).</summary>
    public List<(string What, int Count)> Survivors()
    {
        var left = new List<string>();
        foreach (var w in _objects)
            if (w.TryGetTarget(out var o) && o.Destroyed) left.Add("object " + o.Name);
        foreach (var w in _behaviours)
            if (w.TryGetTarget(out var b) && (b.Removed || b.OwnerRef is { Destroyed: true })) left.Add($"{b.GetType().Name} on {b.OwnerRef?.Name}");
        return left.GroupBy(s => s).Select(g => (g.Key, g.Count())).OrderByDescending(p => p.Item2).ToList();
    }

    /// <summary>A full, compacting collection, finalizers included.</summary>
    public static void Collect()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
    }

    private void Remember()
    {
        foreach (var root in _rt.Roots) Remember(root);
    }

    private void Remember(SceneObject o)
    {
        if (_seen.TryAdd(o, o))
        {
            _objects.Add(new WeakReference<SceneObject>(o));
            foreach (var b in o.Behaviours)
                if (_seen.TryAdd(b, b)) _behaviours.Add(new WeakReference<Behaviour>(b));
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Remember(children[i].Object);
    }
}
