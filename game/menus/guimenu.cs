using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The main menu: play, rate, more games, the sound toggle and exit with its confirmation. The
/// menu's controls call these operations; which control calls which is wired in the scene.
/// </summary>
public class guimenu : Behaviour
{
    /// <summary>The panel with the main controls.</summary>
    public SceneObject Mainmenu = null!;
    /// <summary>The exit confirmation (yes / no).</summary>
    public SceneObject quitMenu = null!;
    public UiButton play = null!;
    public UiButton more = null!;
    public UiButton rate = null!;
    /// <summary>The sound toggle; its picture shows "on" or "off".</summary>
    public UiButton volumeBtn = null!;
    public UiButton exit = null!;
    /// <summary>The rate-us window.</summary>
    public SceneObject rateUs = null!;

    /// <summary>The game's store page (a setting of the build).</summary>
    public string storePage = GameLinks.StorePage;
    /// <summary>The maker's page with the other games (a setting of the build).</summary>
    public string makerPage = GameLinks.MakerPage;

    protected override void OnStart()
    {
        // a game paused in the world runs again once the player is back here
        Time.TimeScale = 1f;
        quitMenu?.SetActive(false);
        rateUs?.SetActive(false);
    }

    public void PlayGame() => Runtime.LoadScene("inap");

    /// <summary>Mute or unmute everything, for the rest of the run, and show it on the toggle.</summary>
    public void triggerAudio()
    {
        var audio = Runtime.Audio;
        string picture;
        if (audio.ListenerVolume > 0f)
        {
            audio.ListenerVolume = 0f;
            picture = "off";
        }
        else
        {
            audio.ListenerVolume = 1f;
            picture = "on";
        }
        if (volumeBtn != null) volumeBtn.Texture = Runtime.Render.Pictures.Load(picture);
    }

    public void ExitGame()
    {
        Mainmenu?.SetActive(false);
        quitMenu?.SetActive(true);
        SetMainControls(false);
    }

    public void YesPress() => Runtime.App.Quit();

    public void NoPress()
    {
        quitMenu?.SetActive(false);
        Mainmenu?.SetActive(true);
        SetMainControls(true);
    }

    public void rateWindow() => Runtime.App.OpenUrl(storePage);

    public void rateNow() => Runtime.App.OpenUrl(storePage);

    /// <summary>The player declines to rate: on to the exit confirmation.</summary>
    public void noRate()
    {
        Mainmenu?.SetActive(false);
        rateUs?.SetActive(false);
        quitMenu?.SetActive(true);
    }

    public void moreApps() => Runtime.App.OpenUrl(makerPage);

    /// <summary>The main controls respond again; the panels stay as they are.</summary>
    public void ok() => SetMainControls(true);

    private void SetMainControls(bool interactable)
    {
        if (play != null) play.Interactable = interactable;
        if (rate != null) rate.Interactable = interactable;
        if (more != null) more.Interactable = interactable;
        if (exit != null) exit.Interactable = interactable;
        if (volumeBtn != null) volumeBtn.Interactable = interactable;
    }
}
