using Coil.Engine;
using static Coil.Game.ClipNames;

namespace Coil.Game;

/// <summary>
/// The den: shows the den panel while the snake is at the entrance, and carries the panel's three
/// toggles. Sleep curls up the snake, its mate and its child (and hides the on-screen controls
/// named in <see cref="cfpp1"/>); stay keeps the mate and child where they are; sit rests all
/// three. Each toggle switches off the behaviours that would move or animate the family until
/// it is pressed again; the last toggle pressed wins. Resting restores nothing.
/// </summary>
public class InDen : Behaviour
{
    public const float FallAsleepSeconds = 1f;

    /// <summary>The player snake's model animation.</summary>
    public Animation? Playeranim;
    public bool sleepplayer;
    public bool stayFamily;
    public bool Sit;
    public Animation Mateanim = null!;
    public Animation Childanim = null!;
    /// <summary>The mate's companion brain.</summary>
    public AIfriendC mate = null!;
    /// <summary>The child's companion brain.</summary>
    public AIfriendC child = null!;
    /// <summary>The player snake's movement-clip driver.</summary>
    public PlayerAnimationC player = null!;
    /// <summary>The den panel with the three controls.</summary>
    public SceneObject? pati;
    /// <summary>On-screen controls hidden while the snake sleeps.</summary>
    public SceneObject? cfpp1;

    protected override void OnStart() => pati?.SetActive(false);

    protected override void Tick() => pati?.SetActive(enterINDen.denEntrance);

    /// <summary>Sleep toggle: curl up and fall asleep a second later, or wake up.</summary>
    public void sleep()
    {
        sleepplayer = !sleepplayer;
        if (sleepplayer)
        {
            cfpp1?.SetActive(false);
            PlayAll(StartRest);
            StartSequence(startsleep(), nameof(startsleep));
            SetEnabled(player, false);
            SetEnabled(mate, false);
            SetEnabled(child, false);
        }
        else
        {
            cfpp1?.SetActive(true);
            PlayAll(EndRest);
            SetEnabled(player, true);
            SetEnabled(mate, true);
            SetEnabled(child, true);
        }
    }

    /// <summary>One second after a sleep began, all three fall asleep (even if woken meanwhile).</summary>
    public IEnumerator<Wait> startsleep()
    {
        yield return Wait.Seconds(FallAsleepSeconds);
        PlayAll(GoToSleep);
    }

    /// <summary>Stay toggle: the mate and child lie down and stay, or follow again.</summary>
    public void stayinDen()
    {
        stayFamily = !stayFamily;
        if (stayFamily)
        {
            Mateanim?.Play(StartRest);
            Childanim?.Play(StartRest);
            SetEnabled(mate, false);
            SetEnabled(child, false);
        }
        else
        {
            SetEnabled(mate, true);
            SetEnabled(child, true);
            Mateanim?.Play(EndRest);
            Childanim?.Play(EndRest);
        }
    }

    /// <summary>Sit toggle: all three rest (the snake can still move), or get up.</summary>
    public void SitinDen()
    {
        Sit = !Sit;
        if (Sit)
        {
            PlayAll(Rest);
            SetEnabled(mate, false);
            SetEnabled(child, false);
        }
        else
        {
            SetEnabled(mate, true);
            SetEnabled(child, true);
            PlayAll(EndRestSit);
        }
    }

    private void PlayAll(string clip)
    {
        Playeranim?.Play(clip);
        Mateanim?.Play(clip);
        Childanim?.Play(clip);
    }

    private static void SetEnabled(Behaviour? b, bool on)
    {
        if (b is not null) b.Enabled = on;
    }
}
