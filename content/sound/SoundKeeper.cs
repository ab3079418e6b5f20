using Coil.Engine;

namespace Coil.Content;

/// <summary>
/// Lives for the whole run (kept across scene loads): plays the music of the scene on show, on the
/// music channel (its volume is the options' music volume), and the click of every button clicked.
/// The menus, the shop and the loading screen share the menu loop, which goes on across their
/// loads; the world has its own; the test grounds are silent.
/// </summary>
public sealed class SoundKeeper : Behaviour
{
    /// <summary>How loud the music plays before the player's volumes (it sits under the effects).</summary>
    public const float MusicLevel = 0.55f;

    private AudioSource _music = null!, _clicks = null!;
    private SceneDefinition? _scene;
    private AudioClip? _click;

    /// <summary>The loop playing now (null: none).</summary>
    public AudioClip? Track => _music.IsPlaying ? _music.Clip : null;

    /// <summary>The keeper of a runtime, made on first use.</summary>
    public static SoundKeeper Ensure(Runtime rt) => rt.KeptBehaviour<SoundKeeper>("Sound");

    /// <summary>The loop for a scene: the menu loop for the menus, the world's for the world, none for the rest.</summary>
    public static AudioClip? TrackFor(SceneDefinition? scene) => scene?.Index switch
    {
        MenuScenes.MainMenuIndex or MenuScenes.ShopIndex or MenuScenes.LoadingIndex => Music.Menu,
        MenuScenes.WorldIndex => Music.World,
        _ => null,
    };

    /// <summary>
    /// Start making the music and the sounds on other threads before <paramref name="first"/> is
    /// built: its first frame then finds its loop made instead of making it (the same samples either way).
    /// </summary>
    public static void MakeAhead(SceneDefinition? first)
    {
        Music.MakeAhead(world: first?.Index == MenuScenes.WorldIndex);
        ThreadPool.QueueUserWorkItem(static _ =>
        {
            foreach (var name in Sounds.Names) Sounds.Get(name);
        });
    }

    protected override void OnCreated()
    {
        _music = Object.Add<AudioSource>();
        _music.Channel = SoundChannel.Music;
        _music.Loop = true;
        _music.Volume = MusicLevel;
        _clicks = Object.Add<AudioSource>();
        _clicks.PlaysWhileHeld = true; // the press that brings up an ad still clicks
        _click = Sounds.Get(Sounds.Click);
        Runtime.Ui.Clicked += OnClicked;
        Follow();
    }

    protected override void OnDestroyed() => Runtime.Ui.Clicked -= OnClicked;

    private void OnClicked(UiButton button) => _clicks.PlayOneShot(_click, 0.6f);

    protected override void Tick()
    {
        if (!ReferenceEquals(_scene, Runtime.CurrentScene)) Follow();
    }

    private void Follow()
    {
        _scene = Runtime.CurrentScene;
        var track = TrackFor(_scene);
        if (track == null) { _music.Stop(); _music.Clip = null; return; }
        if (ReferenceEquals(_music.Clip, track) && _music.IsPlaying) return; // the same loop goes on across the load
        _music.Clip = track;
        _music.Play();
    }
}
