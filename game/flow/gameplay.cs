/*
 * Drives one level from values kept in the settings store. OnCreated puts the scene in its
 * starting state and settles the stored level; each Tick then re-reads the store, switches on the
 * level's creatures once, and consumes the static flags Isdead and playerdead. A kill fills the
 * bar, and a full bar or a dead player starts a delayed sequence that swaps the play view for a
 * result panel. The control operations change the store or the time scale and load scenes, so
 * progress passes between scenes through the store, not through this object.
 */
using System.Globalization;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The level controller of the world scene: switches on the current level's creatures, paints the
/// snake with the chosen skin, turns kill reports into progress and points, and owns the success,
/// failure and pause panels and the operations their controls call.
/// </summary>
public partial class gameplay : Behaviour
{
    // class-wide flags: one value for the whole program, never reset by a scene load
    public static bool Isdead;
    /// <summary>
    /// Request to fail the level: Tick starts failwind on seeing it and lowers it at once, so one
    /// raise gives one sequence.
    /// </summary>
    public static bool playerdead;
    public static bool find;
    public static bool leaf;
    public static int restart;

    /// <summary>
    /// Copy of the stored level, overwritten at the start of each Tick; a lasting change has to go
    /// to the store.
    /// </summary>
    public int Currentlevel = 1;
    public int startlevel = 1;
    public int TotalScore;
    public int setTexture;
    /// <summary>
    /// 0 until the level's creatures have been switched on, then 1; this keeps Tick from activating
    /// them again every frame.
    /// </summary>
    public int i;

    public SceneObject Success = null!;
    public SceneObject fail = null!;
    public SceneObject pause = null!;
    public UiImage lvlimg = null!;
    public UiText lvltxt = null!;
    public UiText totalScoreScene = null!;
    public SceneObject AllCanvases = null!;
    public SceneObject cfpp = null!;
    public SceneObject Map = null!;
    public SceneObject SceneCam = null!;
    public SceneObject[] Enemy = Array.Empty<SceneObject>();
    public SceneObject Leaves = null!;
    public MeshRenderer[] SnakeForText = Array.Empty<MeshRenderer>();
    public Texture[] texture = Array.Empty<Texture>();
    public Transform[] Snake = Array.Empty<Transform>();

    /// <summary>The game's store page, opened by <see cref="rateWindow"/> (a setting of the build).</summary>
    public string storePage = GameLinks.StorePage;

    // declared by the scene's design and read by no operation
    public float myTimer, dist, sec, x, y, z;
    public int EnemyLeft, j, m, sky, time;
    public bool skybox = true;
    public Color32 col;
    public SceneObject? mainModel;
    public SceneObject? HealthTimerCanvas;
    public Behaviour? indexscript;

    /// <summary>
    /// Last bad skin number logged; int.MinValue stands for none yet.
    /// </summary>
    private int _badSkinLogged = int.MinValue;

    // the full bar has started its success wait; the panel is due once per full bar, not once a frame
    private bool _successStarted;

    /// <summary>
    /// The level table: the <see cref="Enemy"/> entries each level switches on (in this order, then
    /// every entry from <c>FromToLast</c> to the array's end when it is not negative) and the fill per kill.
    /// </summary>
    internal static readonly Dictionary<int, (int[] Slots, int FromToLast, float Fill)> LevelTable = new()
    {
        [1] = (new[] { 22, 21 }, -1, 0.8f),
        [2] = (new[] { 13, 14, 15, 16 }, -1, 0.8f),
        [3] = (new[] { 2, 3, 4, 5, 8, 9 }, -1, 0.5f),
        [4] = (new[] { 0, 1, 6, 7, 10, 11, 12 }, -1, 0.3f),
        [5] = (new[] { 15, 16, 17, 18, 19, 20 }, -1, 0.3f),
        [6] = (new[] { 6, 7, 10, 11, 12 }, -1, 0.3f),
        [7] = (Array.Empty<int>(), 10, 0.3f),
        [8] = (Array.Empty<int>(), 5, 0.2f),
        [9] = (Array.Empty<int>(), 0, 0.3f),
        [10] = (Array.Empty<int>(), 0, 0.2f),
        [11] = (Array.Empty<int>(), 0, 0.1f),
    };

    private Settings Store => Runtime.Settings;

    protected override void OnCreated()
    {
        Time.TimeScale = 1f;
        // All creatures go off first, because Tick only ever switches entries on.
        foreach (var e in Enemy) e.SetActive(false);
        Map.SetActive(true);
        SceneCam.SetActive(true);
        TotalScore = Store.GetInt(StoredKeys.TotalScore);
        totalScoreScene.SetNumber(TotalScore);
        Success.SetActive(false);
        fail.SetActive(false);
        pause.SetActive(false);
        startlevel = Store.GetInt(StoredKeys.StartLevel);
        Currentlevel = Store.GetInt(StoredKeys.Level);
        // A stored StartLevel below 2 means the level has not been set up: Level becomes 1 and the
        // marker 2, so later loads keep the level reached.
        if (startlevel < 2)
        {
            Store.SetInt(StoredKeys.Level, 1);
            Currentlevel = Store.GetInt(StoredKeys.Level);
            Store.SetInt(StoredKeys.StartLevel, 2);
            return;
        }
        if (startlevel == 2)
        {
            Currentlevel = Store.GetInt(StoredKeys.Level);
            Log.Info(Currentlevel.ToString(CultureInfo.InvariantCulture));
            Store.SetInt(StoredKeys.Level, Currentlevel);
            Currentlevel = Store.GetInt(StoredKeys.Level);
        }
    }

    protected override void Tick()
    {
        Currentlevel = Store.GetInt(StoredKeys.Level);
        restart = Store.GetInt(StoredKeys.Restart);

        TotalScore = Store.GetInt(StoredKeys.TotalScore);
        totalScoreScene.SetNumber(TotalScore);

        setTexture = Store.GetInt(StoredKeys.SetTexture);
        var skin = SkinFor(setTexture);
        // Painted every frame, so a changed stored skin shows without a reload.
        foreach (var r in SnakeForText) r.SetMainTexture(skin);

        // A level missing from the table leaves i at 0, so the lookup repeats next frame. Level 7
        // lists no slots and starts at 10, switching on entries 10 to the end; level 1 needs Enemy
        // to hold at least 23 entries, as it names slot 22.
        if (i == 0 && LevelTable.TryGetValue(Currentlevel, out var level))
        {
            foreach (int slot in level.Slots) Enemy[slot].SetActive(true);
            if (level.FromToLast >= 0)
                for (int k = level.FromToLast; k < Enemy.Length; k++) Enemy[k].SetActive(true);
            i = 1;
        }

        if (Isdead)
        {
            // The table gives the fill per kill: on level 3, two kills at 0.5 take an empty bar to
            // full. Outside the table the bar stays put, but the points and the kill still count.
            if (LevelTable.TryGetValue(Currentlevel, out var lv))
            {
                lvlimg.FillAmount += lv.Fill;
                // Seven significant digits hide float noise, so a fill of 0.3 reads 30%.
                lvltxt.Text = (lvlimg.FillAmount * 100f).ToString("G7", CultureInfo.CurrentCulture) + "%";
            }
            // The points go to the store because the next Tick overwrites the field from it; the
            // sum saturates instead of wrapping.
            Store.SetInt(StoredKeys.TotalScore, MathX.AddSaturated(Store.GetInt(StoredKeys.TotalScore), 300));
            TotalScore = Store.GetInt(StoredKeys.TotalScore);
            totalScoreScene.SetNumber(TotalScore);
            GameStatistics.CountKill(Runtime.Statistics);
            Isdead = false;
        }

        if (playerdead)
        {
            StartSequence(nameof(failwind));
            playerdead = false;
        }

        // Dropping below full re-arms the success sequence; while the bar stays full, the flag
        // stops a new one starting each frame.
        if (lvlimg.FillAmount < 1f) _successStarted = false;
        else if (!_successStarted)
        {
            _successStarted = true;
            StartSequence(nameof(successwait));
        }
    }

    /// <summary>The skin texture for a stored skin number; skin 0 (logged once) for a number the table lacks.</summary>
    private Texture? SkinFor(int number)
    {
        if (number >= 0 && number < texture.Length) return texture[number];
        // SkinFor runs every frame, so a bad number is logged only when it differs from the last
        // one logged.
        if (_badSkinLogged != number)
        {
            _badSkinLogged = number;
            Log.Warning($"Stored skin {number} is not in the skin table; painting skin 0.");
        }
        // Null when the skin table is empty.
        return texture.Length > 0 ? texture[0] : null;
    }

    /// <summary>
    /// Three seconds after the bar fills, pays a 300-point bonus on top of the kill points, shows
    /// the panel and stops time. Time stays stopped until something sets the scale again, as
    /// OnCreated does in a newly loaded world.
    /// </summary>
    public IEnumerator<Wait> successwait()
    {
        yield return Wait.Seconds(3f);
        TotalScore = Store.GetInt(StoredKeys.TotalScore);
        Store.SetInt(StoredKeys.TotalScore, MathX.AddSaturated(TotalScore, 300));
        Success.SetActive(true);
        Map.SetActive(false);
        cfpp.SetActive(false);
        AllCanvases.SetActive(false);
        Time.TimeScale = 0f;
    }

    /// <summary>
    /// Shows the failure panel after two seconds; unlike success, it leaves the time scale alone.
    /// </summary>
    public IEnumerator<Wait> failwind()
    {
        yield return Wait.Seconds(2f);
        fail.SetActive(true);
        Map.SetActive(false);
        cfpp.SetActive(false);
        AllCanvases.SetActive(false);
    }

    /// <summary>
    /// Holds the static leaf flag true for 40 seconds; Leaves is switched on here, and only the
    /// flag is lowered at the end.
    /// </summary>
    public IEnumerator<Wait> Activeleaves()
    {
        leaf = true;
        Leaves.SetActive(true);
        yield return Wait.Seconds(40f);
        leaf = false;
    }

    public IEnumerator<Wait> infogame()
    {
        yield return Wait.Seconds(3f);
    }

    /// <summary>Pause.</summary>
    public void exit()
    {
        TotalScore = Store.GetInt(StoredKeys.TotalScore);
        pause.SetActive(true);
        cfpp.SetActive(false);
        AllCanvases.SetActive(false);
        var hud = HealthHud();
        // Only the health bar component is disabled, since it sits on the snake's own object,
        // which must stay active.
        if (hud != null) hud.Enabled = false;
        Map.SetActive(false);
        Time.TimeScale = 0f;
    }

    /// <summary>
    /// Undoes each step of exit; anything newly hidden there has to be restored here as well.
    /// </summary>
    public void Resume()
    {
        Time.TimeScale = 1f;
        pause.SetActive(false);
        cfpp.SetActive(true);
        AllCanvases.SetActive(true);
        var hud = HealthHud();
        if (hud != null) hud.Enabled = true;
        Map.SetActive(true);
    }

    /// <summary>
    /// Leaves the stored level and points untouched, so the same level is played again with the
    /// score kept.
    /// </summary>
    public void Restart()
    {
        Currentlevel = Store.GetInt(StoredKeys.Level);
        Store.SetInt(StoredKeys.Restart, 1);
        Runtime.LoadScene(3);
    }

    /// <summary>
    /// The next level must be stored before the load, because the new scene's OnCreated reads it
    /// from there.
    /// </summary>
    public void CompleteMission()
    {
        int n = Store.GetInt(StoredKeys.Level);
        Currentlevel = MathX.AddSaturated(n, 1);
        Store.SetInt(StoredKeys.Level, Currentlevel);
        Currentlevel = Store.GetInt(StoredKeys.Level);
        Success.SetActive(false);
        Runtime.LoadScene("loading");
        // Being static, find would survive the scene load, so it is cleared by hand.
        find = false;
        i = 0;
    }

    public void mainmenu() => Runtime.LoadScene(0);

    public void rateWindow() => Runtime.App.OpenUrl(storePage);

    /// <summary>
    /// Null when the snake has no first segment or that segment carries no health bar; exit and
    /// Resume then skip it.
    /// </summary>
    private HealthBarC? HealthHud() => Snake.Length > 0 && Snake[0] != null ? Snake[0].Object.Get<HealthBarC>() : null;
}
