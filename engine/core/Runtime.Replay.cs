namespace Coil.Engine;

public sealed partial class Runtime
{
    // --- records and replays ------------------------------------------------------------------------

    private ReplayPlayer? _player;

    /// <summary>Records every frame from now on (null: not recording).</summary>
    internal ReplayRecorder? Recorder { get; set; }

    /// <summary>
    /// Plays a record back: each frame's time step, screen, focus and input come from it, and what
    /// the host measures or reports is left aside. The hosts stop when it is over.
    /// </summary>
    internal ReplayPlayer? Player
    {
        get => _player;
        set
        {
            _player = value;
            App.FocusHeld = value != null;
        }
    }

    /// <summary>True while a record is played back.</summary>
    public bool Replaying => _player != null;

    // the top of a frame: the record sets the time step (and the screen and focus) in a replay
    private float ReplayFrame(float realSeconds)
    {
        if (_player != null) realSeconds = _player.BeginFrame(this);
        Recorder?.BeginFrame(this, realSeconds);
        return realSeconds;
    }
}
