using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

public static partial class MenuScenes
{
    private static readonly Color32 DangerColor = new(168, 58, 46, 240);
    private static readonly Color32 QuietColor = new(46, 70, 54, 235);
    private static readonly Color32 DialogColor = new(20, 34, 26, 250);
    private static readonly Color32 MenuEdge = new(10, 24, 16);

    /// <summary>How far left of the centre the menu's column of controls stands (reference pixels), leaving the right to the snake.</summary>
    private const float Column = 230f;

    /// <summary>
    /// Scene 0: the main menu. Play, rate, more games, the sound toggle and exit with its yes/no
    /// confirmation; Escape (the back key) asks for a rating before leaving, and declining that
    /// leads on to the confirmation.
    /// </summary>
    public static void MainMenu(SceneBuilder b)
    {
        var rt = b.Runtime;
        OptionsKeeper.Ensure(rt);
        MenuPictures.Register(rt.Render.Pictures);
        // the ad sequencer starts here and stays for the whole run (a copy on a later visit removes itself)
        b.Add(AdsObjects.Sequencer());

        MenuStage(b);

        var canvas = b.Add(UiKit.Canvas("Canvas"));
        var menu = canvas.Add<guimenu>();

        var title = UiKit.Text(canvas.Transform, "Title", "COIL", new Vector2(0.5f, 0.2f), new Vector2(-Column, 0), new Vector2(900, 170), 160);
        title.Color = UiKit.AccentColor;
        UiKit.Text(canvas.Transform, "Tagline", "HUNT  -  EAT  -  GROW", new Vector2(0.5f, 0.2f), new Vector2(-Column, 122), new Vector2(900, 40), 30)
            .Color = new Color32(214, 232, 190);

        // the main controls
        var main = new SceneObject("Mainmenu", parent: canvas.Transform);
        main.Add<UiElement>().Stretch = true;
        menu.Mainmenu = main;
        var t = main.Transform;
        menu.play = UiKit.Button(t, "Play", "PLAY", new Vector2(0.5f, 0.53f), new Vector2(-Column, 0), new Vector2(380, 104), menu.PlayGame);
        menu.play.LabelSize = 52;
        AdsObjects.AttachAdHook(menu.play, AdsPlacement.MainMenu);
        menu.rate = UiKit.Button(t, "Rate", "RATE US", new Vector2(0.5f, 0.69f), new Vector2(-Column - 135, 0), new Vector2(250, 72), menu.rateWindow);
        menu.rate.Color = QuietColor;
        menu.more = UiKit.Button(t, "More", "MORE GAMES", new Vector2(0.5f, 0.69f), new Vector2(-Column + 135, 0), new Vector2(250, 72), menu.moreApps);
        menu.more.Color = QuietColor;
        var optionsScreen = OptionsScreen.Build(canvas.Transform);
        var options = UiKit.Button(t, "OptionsButton", "OPTIONS", new Vector2(0.5f, 0.83f), new Vector2(-Column - 135, 0), new Vector2(250, 64), () =>
        {
            main.SetActive(false);
            optionsScreen.Open();
        });
        options.Color = QuietColor;
        optionsScreen.Closed += () => main.SetActive(true);
        menu.exit = UiKit.Button(t, "Exit", "EXIT", new Vector2(0.5f, 0.83f), new Vector2(-Column + 135, 0), new Vector2(250, 64), menu.ExitGame);
        menu.exit.Color = DangerColor;
        // the keyboard and a pad walk the main controls (Enter still plays while none is chosen)
        var cursor = main.Add<MenuCursor>();
        foreach (var c in new[] { menu.play, menu.rate, menu.more, options, menu.exit }) cursor.Add(c);

        UiKit.Image(t, "SoundBack", new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(96, 96), new Color32(0, 0, 0, 120))
            .Pivot = new Vector2(0f, 1f);
        var sound = UiKit.Button(t, "Sound", "", new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(96, 96), menu.triggerAudio);
        sound.Pivot = new Vector2(0f, 1f);
        sound.Color = Color32.White;
        // the toggle shows how things stand now: the volume is kept for the whole run, across scenes
        sound.Texture = rt.Render.Pictures.Load(rt.Audio.ListenerVolume > 0f ? MenuPictures.SoundOn : MenuPictures.SoundOff);
        menu.volumeBtn = sound;

        var hint = UiKit.Text(canvas.Transform, "Hint", "Esc: back", new Vector2(1f, 1f), new Vector2(-30, -30), new Vector2(300, 36), 22, TextAnchor.LowerRight);
        hint.Pivot = new Vector2(1f, 1f);
        hint.Color = new Color32(200, 214, 190, 200);
        SavingNotice.Build(canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(1200, 36), 22);

        // the exit confirmation
        var quit = UiKit.Panel(canvas.Transform, "quitMenu", "LEAVE THE JUNGLE?", new Vector2(620, 300));
        var qc = Card(quit);
        Dialog(UiKit.Text(qc, "Message", "Your snake will wait for you in its den.", new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(560, 60), 28));
        var yes = UiKit.Button(qc, "Yes", "YES", new Vector2(0.5f, 1f), new Vector2(-120, -44), new Vector2(200, 72), menu.YesPress, 10);
        yes.Color = DangerColor;
        var no = UiKit.Button(qc, "No", "NO", new Vector2(0.5f, 1f), new Vector2(120, -44), new Vector2(200, 72), menu.NoPress, 10);
        quit.Add(new MenuCursor { Across = true }).Add(yes).Add(no);
        quit.SetActive(false);
        menu.quitMenu = quit;

        // the rate-us window
        var rateUs = UiKit.Panel(canvas.Transform, "rateUs", "ENJOYING COIL?", new Vector2(660, 380));
        var rc = Card(rateUs);
        Dialog(UiKit.Text(rc, "Message", "A rating in the store helps the snake grow.", new Vector2(0.5f, 0.36f), Vector2.Zero, new Vector2(600, 50), 28));
        var star = MenuPictures.Star();
        for (int i = 0; i < 5; i++)
            UiKit.Image(rc, "Star" + i, new Vector2(0.5f, 0.55f), new Vector2((i - 2) * 70, 0), new Vector2(60, 60), Color32.White, star).SortOrder = 10;
        var rateNow = UiKit.Button(rc, "RateNow", "RATE NOW", new Vector2(0.5f, 1f), new Vector2(-135, -44), new Vector2(240, 72), menu.rateNow, 10);
        var noRate = UiKit.Button(rc, "NoThanks", "NO, EXIT", new Vector2(0.5f, 1f), new Vector2(135, -44), new Vector2(240, 72), menu.noRate, 10);
        noRate.Color = DangerColor;
        var later = UiKit.Button(rc, "Later", "X", new Vector2(1f, 0f), new Vector2(-18, 18), new Vector2(56, 56), null, 10);
        later.Pivot = new Vector2(1f, 0f);
        later.Color = QuietColor;
        later.OnClick.AddSceneListener(() => MenuKeys.CloseRateUs(menu));
        rateUs.Add(new MenuCursor { Across = true }).Add(rateNow).Add(noRate).Add(later);
        rateUs.SetActive(false);
        menu.rateUs = rateUs;
        canvas.Add(new MenuKeys { menu = menu, no = no, later = later });
    }

    /// <summary>
    /// Behind the menu: the player's own snake in the skin they chose, coiled on a patch of lit
    /// ground at the right, its head raised and watching.
    /// </summary>
    private static void MenuStage(SceneBuilder b)
    {
        var rt = b.Runtime;
        var floor = Stage(b, new Color32(88, 100, 96), new Vector3(42f, -28f, 0f), "MenuCam", new Vector3(0f, 1.5f, -4.6f), new Vector3(0f, 0.75f, 0f),
            46f, MenuEdge, "menu floor", new Color32(52, 88, 56));
        var spot = new Vector3(1.3f, 0f, -1.1f);
        floor.Transform.Position = spot;

        var snake = SnakeModels.Build("MenuSnake", SnakeSkins.Get(rt.Settings.GetInt(StoredKeys.SetTexture)));
        snake.Transform.Position = spot;
        snake.Transform.Rotation = MathX.Euler(0f, -160f, 0f);
        var rig = snake.Transform.Find(SnakeModels.Model)!.Object.Get<SnakeRig>()!;
        rig.Pose.LocalPosition = new Vector3(1f, 0f, 0f); // coiled from the first frame on
        var anim = rig.Object.Add(new Animation());
        anim.AddClip(WatchClip(rig));
        b.Add(snake);
    }

    /// <summary>The menu snake's loop: coiled, the head raised above the coil, swaying and tasting the air.</summary>
    private static AnimationClip WatchClip(SnakeRig rig)
    {
        const float length = 4f;
        var headRest = rig.Head.LocalPosition;
        var tongueRest = rig.Tongue.LocalPosition;
        var clip = new AnimationClip("watch", length);
        clip.Position(SnakeModels.Pose, t => new Vector3(1f, 0.7f + ClipKit.Wave(t, length, 0.05f), 0.05f));
        clip.Move(SnakeModels.Head, headRest, t => new Vector3(ClipKit.Wave(t, length, 0.1f), 0.85f + ClipKit.Wave(t, length / 2f, 0.04f), 0.1f));
        clip.Turn(SnakeModels.Head, rig.Head.LocalRotation, t => new Vector3(6f + ClipKit.Wave(t, length / 2f, 3f), ClipKit.Wave(t, length, 22f, 0.2f), 0f));
        clip.Move(SnakeModels.Tongue, tongueRest, t =>
        {
            float flick = ClipKit.Pulse(t, 1.1f, 1.25f, 1.5f) + ClipKit.Pulse(t, 2.9f, 3.05f, 3.3f);
            return new Vector3(0f, 0f, 0.16f * flick * MathF.Abs(MathF.Sin(t * 40f)));
        });
        return clip;
    }

    /// <summary>The card of a dialog panel, made opaque so that nothing behind shows through its text.</summary>
    private static Transform Card(SceneObject panel)
    {
        var card = panel.Transform.Find("Card")!;
        card.Object.Get<UiImage>()!.Color = DialogColor;
        return card;
    }

    private static UiText Dialog(UiText text)
    {
        text.SortOrder = 10;
        return text;
    }
}

/// <summary>
/// The menu's keys: Escape goes back (closes a window, or from the menu opens the exit
/// confirmation: one question on the way out), Enter plays. They act only where the matching control
/// could be pressed, and press it as a click does (its ad hook and click sound included).
/// </summary>
public sealed class MenuKeys : Behaviour
{
    public required guimenu menu { get; set; }
    /// <summary>The exit question's NO.</summary>
    public required UiButton no { get; set; }
    /// <summary>The rate-us window's close control.</summary>
    public required UiButton later { get; set; }

    protected override void Tick()
    {
        if (menu == null || Runtime.Ui.Modal) return; // nothing under an ad answers
        if (Input.GetKeyDown(Key.Escape)) { if (BackButton() is { } back) Runtime.Ui.Click(back); }
        else if (Input.GetKeyDown(Key.Enter) && menu.Mainmenu.ActiveSelf && !menu.rateUs.ActiveSelf && menu.play.Interactable
                 && menu.Mainmenu.Get<MenuCursor>() is not { Current: not null }) Runtime.Ui.Click(menu.play);
    }

    /// <summary>The control of one step back, as a phone's back key takes it.</summary>
    private UiButton? BackButton() =>
        menu.rateUs.ActiveSelf ? later : menu.quitMenu.ActiveSelf ? no : menu.Mainmenu.ActiveSelf ? menu.exit : null;

    /// <summary>Close the rate-us window and give the main controls back.</summary>
    public static void CloseRateUs(guimenu m)
    {
        m.rateUs.SetActive(false);
        m.ok();
    }
}
