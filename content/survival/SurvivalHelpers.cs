using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>
/// A keyboard key for a hold button: pressing the key is a press of the button and letting go a
/// release, while the button is shown (a button hidden meanwhile hears no release, as with the
/// pointer).
/// </summary>
public sealed class HoldKey : Behaviour
{
    public Key Key { get; set; }

    private bool _down;

    protected override void Tick()
    {
        var input = Input;
        if (!_down && input.GetKeyDown(Key))
        {
            _down = true;
            Object.Send<IPointerDownHandler, PointerEvent>(new PointerEvent(-1, Vector2.Zero), static (h, e) => h.OnPointerDown(e));
        }
        else if (_down && !input.GetKey(Key))
        {
            _down = false;
            Object.Send<IPointerUpHandler, PointerEvent>(new PointerEvent(-1, Vector2.Zero), static (h, e) => h.OnPointerUp(e));
        }
    }

    protected override void OnDisabled() => _down = false;
}

/// <summary>A keyboard key that clicks its button while the button is shown and answers.</summary>
public sealed class ClickKey : Behaviour
{
    public Key Key { get; set; }

    protected override void Tick()
    {
        if (!Input.GetKeyDown(Key) || Runtime.Ui.Modal) return;
        var button = Get<UiButton>();
        if (button != null && button.Interactable) Runtime.Ui.Click(button);
    }
}

/// <summary>
/// Gives the pointer back whenever its object is shown, so that its controls take clicks, and
/// captures it again when the object hides itself, if it was captured before. Hidden with the
/// controls around it (a panel over the world), it keeps the pointer free.
/// </summary>
public sealed class FreePointerOnShow : Behaviour
{
    protected override void OnEnabled()
    {
        if (IsAttached) Runtime.App.BorrowPointer(Object);
    }

    protected override void OnDisabled()
    {
        if (!IsAttached || (Object.IsAlive && Object.ActiveSelf)) return;
        Runtime.App.ReturnPointer(Object, recapture: Object.IsAlive);
    }
}

/// <summary>Names the den panel's toggles after what pressing them does next.</summary>
public sealed class DenPanelLabels : Behaviour
{
    public InDen? Den { get; set; }
    public UiButton? Sleep { get; set; }
    public UiButton? Stay { get; set; }
    public UiButton? Sit { get; set; }

    protected override void Tick()
    {
        if (Den == null) return;
        if (Sleep != null) Sleep.Label = Den.sleepplayer ? "WAKE UP" : "SLEEP";
        if (Stay != null) Stay.Label = Den.stayFamily ? "FOLLOW ME" : "STAY HERE";
        if (Sit != null) Sit.Label = Den.Sit ? "GET UP" : "REST";
    }
}

/// <summary>Turns and gently bobs its object (a pickup's glow), in game time.</summary>
public sealed class Hover : Behaviour
{
    public float DegreesPerSecond { get; set; } = 60f;
    public float Height { get; set; } = 0.15f;
    public float Period { get; set; } = 2f;

    /// <summary>Beyond this distance from the main camera it holds still (too small to see move).</summary>
    public float StillBeyond { get; set; } = 80f;

    private Vector3 _rest;
    private float _t;

    protected override void OnStart() => _rest = Transform.LocalPosition;

    protected override void Tick()
    {
        float dt = Time.DeltaTime;
        _t += dt;
        if (Runtime.Render.Main is { } cam && Vector3.DistanceSquared(cam.Transform.Position, Transform.Position) > StillBeyond * StillBeyond) return;
        Transform.LocalPosition = _rest + new Vector3(0f, Height * MathF.Sin(_t * MathF.Tau / Period), 0f);
        Transform.LocalRotation = MathX.Euler(0f, _t * DegreesPerSecond % 360f, 0f);
    }
}

/// <summary>
/// Switches a behaviour off while the main camera is far from this object and on again when it
/// comes near (a still body's per-frame work, such as a lying snake's, where nobody sees it).
/// It leaves the behaviour alone for its first frames, so that it can set itself up.
/// </summary>
public sealed class PauseWhenFar : Behaviour
{
    public Behaviour? Target { get; set; }
    public float Distance { get; set; } = 100f;

    private int _frames;

    protected override void Tick()
    {
        if (Target == null || ++_frames < 3) return;
        if (Runtime.Render.Main is not { } cam) { Target.Enabled = true; return; }
        Target.Enabled = Vector3.DistanceSquared(cam.Transform.Position, Transform.Position) <= Distance * Distance;
    }
}

/// <summary>
/// The sound of the snake feeding: while its model plays "Eating" it loops the chewing sound, and
/// while it drinks the lapping sound; otherwise it is quiet. Sits on the model beside its clips.
/// </summary>
public sealed class FeedingVoice : Behaviour
{
    public AudioClip? Eating { get; set; }
    public AudioClip? Drinking { get; set; }

    private AudioSource? _source;
    private Animation? _clips;

    protected override void OnStart()
    {
        _clips = Get<Animation>();
        _source = Get<AudioSource>() ?? Object.Add<AudioSource>();
        _source.Loop = true;
        _source.Spatial = false;
        _source.Volume = 0.7f;
    }

    protected override void LateTick()
    {
        if (_source == null) return;
        var want = water.drinkWater ? Drinking : _clips != null && _clips.IsPlaying(ClipNames.Eating) ? Eating : null;
        if (want == null) { if (_source.IsPlaying) _source.Stop(); return; }
        if (_source.Clip != want) { _source.Clip = want; _source.Play(); }
        else if (!_source.IsPlaying) _source.Play();
    }
}

/// <summary>A splash from the snake's voice when it slides into this water.</summary>
public sealed class WaterSplash : Behaviour
{
    public AudioSource? Voice { get; set; }
    public AudioClip? Splash { get; set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Voice != null && other.Object.CompareTag(GameTags.Player)) Voice.PlayOneShot(Splash);
    }
}
