using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>What one hit on a creature did: the health it took, where it came from and who dealt it.</summary>
public readonly record struct HurtReport(int Lost, Vector3 From, SceneObject? Attacker, bool Flinches);

/// <summary>The message a hit sends to the creature it struck, once its damage has been taken.</summary>
public interface IHurt
{
    void Hurt(HurtReport report);
}

/// <summary>
/// Tells the player that the snake is hurt, in the GUI pass: every hit that takes health flashes
/// the screen's edge red, the more the larger the share of health lost, with one hurt sound (the
/// flinch's voice when the hit makes the snake flinch, else this one's). An attacker off screen is
/// shown by a marker at the screen's edge pointing to it. Below a quarter of its health the edge
/// pulses and a heart beats. Nothing shows while time stands still or a hit took nothing.
/// </summary>
public sealed class HurtFeedback : Behaviour, IHurt
{
    /// <summary>The edge picture (white where the red shows, clear in the middle), stretched over the screen.</summary>
    public Texture? edge;
    /// <summary>Arrow pictures pointing in evenly spaced directions, the first up, then clockwise.</summary>
    public Texture[] markers = Array.Empty<Texture>();
    /// <summary>Played for a hit that takes health and does not make the snake flinch.</summary>
    public AudioClip? hurtVoice;
    public AudioClip? heartbeat;
    /// <summary>Plays the heartbeat (the snake's own voice plays the hurt sound).</summary>
    public AudioSource? heartSource;

    public Color32 flashColor = new(210, 16, 16, 255);
    /// <summary>Seconds a flash takes to fade.</summary>
    public float flashTime = 0.7f;
    /// <summary>Seconds the attacker's marker stays after its last hit.</summary>
    public float markerTime = 2.5f;
    /// <summary>Marker size and its distance in from the screen's edge, pixels.</summary>
    public float markerSize = 64f, markerInset = 84f;
    /// <summary>Below this share of its health the snake's heart beats.</summary>
    public float lowHealth = 0.25f;
    /// <summary>Seconds between two heartbeats.</summary>
    public float beatInterval = 0.8f;

    /// <summary>The strength of the flash now, 0 to 1.</summary>
    public float Flash { get; private set; }
    /// <summary>The strength of the low-health pulse now, 0 to 1 (0 above a quarter of health).</summary>
    public float Pulse { get; private set; }
    /// <summary>The marker drawn in the last GUI pass (null when the attacker was on screen or gone).</summary>
    public Rect? MarkerRect { get; private set; }

    private SceneObject? _attacker;
    private Vector3 _from;
    private float _markerLeft;
    private float _beatClock;
    private StatusC? _status;
    private Camera? _camera;

    protected override void OnStart() => _status = Object.Get<StatusC>();

    public void Hurt(HurtReport report)
    {
        if (report.Lost <= 0) return;
        var s = _status ??= Object.Get<StatusC>();
        int max = s != null ? Math.Max(1, s.maxHealth) : 100;
        // a fifth of the health is the strongest flash; a scratch still shows
        Flash = MathF.Max(Flash, MathX.Clamp(0.25f + 2.75f * report.Lost / max, 0.25f, 0.8f));
        _attacker = report.Attacker;
        _from = report.From;
        _markerLeft = markerTime;
        if (!report.Flinches && hurtVoice != null && s is { health: > 0 } && Object.Get<AudioSource>() is { } voice)
        {
            voice.Clip = hurtVoice;
            voice.Play();
        }
    }

    protected override void Tick()
    {
        if (Time.TimeScale <= 0f) return;
        // real seconds: the slow-motion strike does not draw a flash out
        float dt = Time.UnscaledDeltaTime;
        Flash = MathF.Max(0f, Flash - dt / flashTime);
        _markerLeft = MathF.Max(0f, _markerLeft - dt);
        if (_attacker != null && _attacker.IsAlive) _from = _attacker.Transform.Position;

        var s = _status;
        bool low = s != null && s.health > 0 && s.health < s.maxHealth * lowHealth;
        if (!low)
        {
            Pulse = 0f;
            _beatClock = 0f;
            return;
        }
        if (_beatClock <= 0f)
        {
            _beatClock += beatInterval;
            if (heartbeat != null && heartSource != null)
            {
                heartSource.Clip = heartbeat;
                heartSource.Play();
            }
        }
        _beatClock -= dt;
        // the edge swells with each beat and ebbs before the next
        float phase = 1f - MathX.Clamp01(_beatClock / beatInterval);
        Pulse = 0.22f + 0.3f * MathF.Exp(-phase * 6f);
    }

    protected override void OnGui()
    {
        MarkerRect = null;
        if (Time.TimeScale <= 0f) return;
        var gui = Runtime.Gui;
        float alpha = MathF.Max(Flash, Pulse);
        if (alpha > 0f && edge != null)
        {
            gui.Color = flashColor.WithAlpha((byte)(255f * MathX.Clamp01(alpha)));
            gui.DrawTexture(new Rect(0f, 0f, gui.ScreenWidth, gui.ScreenHeight), edge);
            gui.Color = Color32.White;
        }
        if (_markerLeft > 0f && markers.Length > 0) DrawMarker(gui);
    }

    /// <summary>An arrow at the screen's edge towards the attacker, when it stands off screen.</summary>
    private void DrawMarker(Gui gui)
    {
        if (_camera == null || !_camera.IsAlive) _camera = FindWithTag(Tags.MainCamera)?.Get<Camera>();
        var cam = _camera;
        if (cam == null || !cam.IsActiveAndEnabled) return;
        float w = gui.ScreenWidth, h = gui.ScreenHeight;
        var p = cam.WorldToScreenPoint(_from);
        bool behind = p.Z <= 0f;
        // GUI pixels run down from the top
        var at = new Vector2(p.X, h - p.Y);
        if (!behind && at.X >= 0f && at.X <= w && at.Y >= 0f && at.Y <= h) return;
        var centre = new Vector2(w, h) * 0.5f;
        var dir = at - centre;
        if (behind) dir = -dir; // a point behind the camera projects mirrored
        if (dir.LengthSquared() < 1e-6f) dir = new Vector2(0f, 1f);
        dir = Vector2.Normalize(dir);
        // on the rectangle inset from the edges, along the direction from the centre
        float hx = w * 0.5f - markerInset, hy = h * 0.5f - markerInset;
        float t = MathF.Min(dir.X != 0f ? hx / MathF.Abs(dir.X) : float.MaxValue, dir.Y != 0f ? hy / MathF.Abs(dir.Y) : float.MaxValue);
        var spot = centre + dir * t;
        float angle = MathF.Atan2(dir.X, -dir.Y); // 0 up, clockwise
        int n = markers.Length;
        int index = ((int)MathF.Round(angle / MathF.Tau * n) % n + n) % n;
        var rect = new Rect(spot.X - markerSize * 0.5f, spot.Y - markerSize * 0.5f, markerSize, markerSize);
        gui.Color = Color32.White.WithAlpha((byte)(255f * MathX.Clamp01(_markerLeft / 0.5f)));
        gui.DrawTexture(rect, markers[index]);
        gui.Color = Color32.White;
        MarkerRect = rect;
    }
}
