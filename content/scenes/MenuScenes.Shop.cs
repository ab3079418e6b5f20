using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

public static partial class MenuScenes
{
    /// <summary>How fast the pedestal turns the display snake, degrees per second.</summary>
    public const float PedestalSpeed = 28f;

    private static readonly Color32 StageEdge = new(12, 22, 18);

    private static readonly float PedestalRadius = ShopDisplay.RingRadius + 0.32f;

    /// <summary>
    /// The shop "inap": the display snake turning on a pedestal, arrows to browse the four skins,
    /// the price and buy control of a locked skin, play, the points total, and the offer to watch
    /// a video for points when the points do not suffice.
    /// </summary>
    public static void Shop(SceneBuilder b)
    {
        var rt = b.Runtime;
        // the stage, its floor bright under the pedestal
        Stage(b, new Color32(92, 96, 112), new Vector3(38f, 24f, 0f), "ShopCam", new Vector3(0f, 1.45f, -3.45f), new Vector3(0f, 0.38f, 0.1f),
            44f, StageEdge, "shop floor", new Color32(58, 84, 64));

        var pedestal = b.Add(new SceneObject("Pedestal"));
        var stone = new Material("pedestal", new Color32(150, 142, 126));
        var trim = new Material("pedestal trim", new Color32(196, 160, 72));
        float top = PedestalRadius;
        AddPart(pedestal, "Base", Once("pedestal base", () => Primitives.Cylinder(top + 0.17f, 0.16f, 48, "pedestal base")), stone, new Vector3(0, 0.08f, 0));
        AddPart(pedestal, "Trim", Once("pedestal trim", () => Primitives.Cylinder(top + 0.04f, 0.06f, 48, "pedestal trim")), trim, new Vector3(0, 0.19f, 0));
        AddPart(pedestal, "Top", Once("pedestal top", () => Primitives.Cylinder(top, 0.14f, 48, "pedestal top")), stone, new Vector3(0, 0.29f, 0));

        // the snake circles the pedestal's top, its body following its head round the ring
        var turn = new SceneObject("Turntable", parent: pedestal.Transform);
        turn.Transform.LocalPosition = new Vector3(0, 0.36f, 0);
        var table = turn.Add<Turntable>();
        table.DegreesPerSecond = PedestalSpeed;
        var skins = ShopDisplay.Skins();
        var display = ShopDisplay.Build(skins[0]);
        ShopDisplay.PlaceOnRing(display.Root, turn.Transform);
        table.Body = display.Root.GetInChildren<SnakeBody>();

        // the controls
        var canvas = b.Add(UiKit.Canvas("Canvas"));
        var shop = canvas.Add<inappurchase>();
        shop.tigerAnim = display.Clips;
        shop.tiger = display.Skin;
        shop.tigertexture = skins;

        var title = UiKit.Text(canvas.Transform, "Title", "SNAKE SHOP", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(800, 90), 64);
        title.Color = UiKit.AccentColor;

        var points = UiKit.Image(canvas.Transform, "Points", new Vector2(1f, 0f), new Vector2(-30, 30), new Vector2(290, 76), UiKit.PanelColor);
        points.Pivot = new Vector2(1f, 0f);
        points.BlocksPointer = false;
        UiKit.Image(points.Transform, "Coin", new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(56, 56), Color32.White, MenuPictures.Coin()).Pivot = new Vector2(0f, 0.5f);
        UiKit.Text(points.Transform, "Label", "POINTS", new Vector2(0f, 0f), new Vector2(84, 6), new Vector2(190, 26), 20, TextAnchor.UpperLeft)
            .Pivot = Vector2.Zero;
        var score = UiKit.Text(points.Transform, "Score", "0", new Vector2(0f, 1f), new Vector2(84, -6), new Vector2(190, 44), 40, TextAnchor.LowerLeft);
        score.Pivot = new Vector2(0f, 1f);
        score.Color = UiKit.AccentColor;
        shop.scoretxt = score;

        var controls = new SceneObject("Controls", parent: canvas.Transform);
        controls.Add<UiElement>().Stretch = true;
        var c = controls.Transform;

        var name = UiKit.Text(c, "SkinName", "", new Vector2(0.5f, 0.69f), Vector2.Zero, new Vector2(600, 50), 40);
        var state = UiKit.Text(c, "SkinState", "", new Vector2(0.5f, 0.69f), new Vector2(0, 36), new Vector2(600, 30), 22);
        canvas.Add(new ShopSkinLabel { shop = shop, title = name, state = state });

        var prev = UiKit.Button(c, "Previous", "<", new Vector2(0.5f, 0.5f), new Vector2(-420, 0), new Vector2(90, 120), shop.Bcktextures);
        prev.LabelSize = 64;
        var next = UiKit.Button(c, "Next", ">", new Vector2(0.5f, 0.5f), new Vector2(420, 0), new Vector2(90, 120), shop.textures);
        next.LabelSize = 64;

        var price = UiKit.Text(c, "Price", "", new Vector2(0.5f, 0.88f), new Vector2(-170, 0), new Vector2(220, 64), 40, TextAnchor.MiddleRight);
        price.Color = UiKit.AccentColor;
        shop.Tigerprice = price;
        var buy = UiKit.Button(c, "Buy", "BUY", new Vector2(0.5f, 0.88f), new Vector2(60, 0), new Vector2(220, 80), shop.buy);
        buy.Color = new Color32(196, 140, 40, 240);
        buy.LabelSize = 40;
        shop.buyy = buy.Object;
        var play = UiKit.Button(c, "Play", "PLAY", new Vector2(0.5f, 0.88f), Vector2.Zero, new Vector2(320, 88), shop.playscene);
        play.LabelSize = 46;
        AdsObjects.AttachAdHook(play, AdsPlacement.SelectionScene);
        shop.play = play.Object;
        var back = UiKit.Button(c, "Menu", "MENU", new Vector2(0f, 1f), new Vector2(30, -30), new Vector2(170, 60), () => rt.LoadScene(MainMenuIndex));
        back.Pivot = new Vector2(0f, 1f);
        back.Color = new Color32(46, 70, 54, 235);
        shop.other = new[] { controls };

        // the offer of a rewarded video
        // title, message, the "no video" line, the coin and the buttons each keep their own band of the card
        var offer = UiKit.Panel(canvas.Transform, "watchVideo", "NOT ENOUGH POINTS", new Vector2(660, 400));
        var card = Card(offer);
        var msg = UiKit.Text(card, "Message", $"Watch a short video and earn {inappurchase.VideoReward} points!", new Vector2(0.5f, 0.34f), Vector2.Zero, new Vector2(620, 40), 27);
        msg.SortOrder = 10;
        var coin = UiKit.Image(card, "Coin", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(60, 60), Color32.White, MenuPictures.Coin());
        coin.SortOrder = 10;
        var noVideo = UiKit.Text(card, "NoVideo", VideoOfferState.NotReady, new Vector2(0.5f, 0.47f), Vector2.Zero, new Vector2(620, 34), 24);
        noVideo.Color = new Color32(236, 150, 120);
        noVideo.SortOrder = 10;
        offer.Add<VideoOfferState>().Line = noVideo;
        var watch = UiKit.Button(card, "Watch", "WATCH", new Vector2(0.5f, 1f), new Vector2(-135, -44), new Vector2(240, 72), shop.watch, 10);
        var noWatch = UiKit.Button(card, "NoWatch", "NO THANKS", new Vector2(0.5f, 1f), new Vector2(135, -44), new Vector2(240, 72), shop.Nowatch, 10);
        noWatch.Color = new Color32(46, 70, 54, 235);
        offer.SetActive(false);
        shop.watchVideo = offer;

        var keys = canvas.Add<ButtonKeys>();
        // Enter (the pad's A) takes what the screen offers: play, buy, or the video; Esc (B) backs out
        keys.Bind(Key.Left, prev).Bind(Key.A, prev).Bind(Key.Right, next).Bind(Key.D, next)
            .Bind(Key.Enter, play).Bind(Key.Enter, buy).Bind(Key.Enter, watch).Bind(Key.Escape, noWatch).Bind(Key.Escape, back)
            .Bind(PadButton.DpadLeft, prev).Bind(PadButton.DpadRight, next)
            .Bind(PadButton.South, play).Bind(PadButton.South, buy).Bind(PadButton.South, watch)
            .Bind(PadButton.East, noWatch).Bind(PadButton.East, back);
    }

    private static readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);

    // the menus' meshes are made once for the run, so that coming back to a menu reuses what the GPU holds
    private static Mesh Once(string key, Func<Mesh> make)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(key, out var m)) Meshes[key] = m = make();
            return m;
        }
    }

    private static void AddPart(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var o = new SceneObject(name, parent: parent.Transform);
        o.Transform.LocalPosition = at;
        var r = o.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }
}

/// <summary>
/// Turns its object about the vertical axis at a steady rate. A snake body carried round by it is
/// given one whole turn of track before the first frame is drawn, so it lies on the ring from the start.
/// </summary>
public sealed class Turntable : Behaviour
{
    public float DegreesPerSecond { get; set; } = 30f;
    public SnakeBody? Body { get; set; }
    private bool _laid;

    protected override void Tick() => Transform.Rotate(new Vector3(0f, DegreesPerSecond * Time.DeltaTime, 0f));

    protected override void LateTick()
    {
        if (_laid || Body == null) return;
        _laid = true;
        const int steps = 120;
        var from = Transform.LocalRotation;
        for (int i = 1; i <= steps; i++)
        {
            Transform.LocalRotation = from * MathX.Euler(0f, 360f * i / steps - 360f, 0f);
            Body.Rebuild();
        }
        Transform.LocalRotation = from;
        Body.Rebuild();
    }
}

/// <summary>
/// Names the skin on show in the shop and says whether the player owns it, or it is the chosen one,
/// read from the stored ownership keys and the stored choice themselves, so the label is true in
/// the very frame a purchase or a browse changes them.
/// </summary>
public sealed class ShopSkinLabel : Behaviour
{
    public required inappurchase shop { get; set; }
    public required UiText title { get; set; }
    public required UiText state { get; set; }

    private static readonly string[] Titles = ShopDisplay.SkinNames.Select(n => n.ToUpperInvariant()).ToArray();

    protected override void LateTick()
    {
        if (shop == null) return;
        int s = shop.textureNo;
        title.Text = s >= 0 && s < Titles.Length ? Titles[s] : "";
        var store = Runtime.Settings;
        bool owned = s switch
        {
            0 => true,
            1 => store.GetInt(StoredKeys.Car0) == 1,
            2 => store.GetInt(StoredKeys.Car1) == 1,
            3 => store.GetInt(StoredKeys.Car2) == 1,
            _ => false,
        };
        if (!owned)
        {
            state.Text = "LOCKED";
            state.Color = new Color32(236, 150, 120);
        }
        else
        {
            bool chosen = store.GetInt(StoredKeys.SetTexture) == s;
            state.Text = chosen ? "YOUR SNAKE" : "OWNED";
            state.Color = chosen ? UiKit.AccentColor : new Color32(180, 220, 170);
        }
    }
}

/// <summary>The video offer says so while no rewarded video could be shown (the offer's WATCH still does what it always does).</summary>
public sealed class VideoOfferState : Behaviour
{
    public const string NotReady = "No video ready yet";

    public UiText Line { get; set; } = null!;

    protected override void LateTick() => Line.Text = AdsSequence.RewardedReady(inappurchase.RewardedPlacement) ? "" : NotReady;
}

/// <summary>
/// Keys and pad buttons that press on-screen controls, as a click does: a key acts only while its
/// control is shown, responds and is not covered by an ad.
/// </summary>
public sealed class ButtonKeys : Behaviour
{
    private readonly List<(Key Key, PadButton Pad, UiButton Button)> _binds = new();

    public ButtonKeys Bind(Key key, UiButton button)
    {
        _binds.Add((key, PadButton.Count, button));
        return this;
    }

    public ButtonKeys Bind(PadButton pad, UiButton button)
    {
        _binds.Add((Key.Count, pad, button));
        return this;
    }

    protected override void Tick()
    {
        if (Runtime.Ui.Modal) return; // an ad covers the controls
        foreach (var (key, pad, button) in _binds)
        {
            bool down = key != Key.Count ? Input.GetKeyDown(key) : Input.GetPadButtonDown(pad);
            if (!down || button == null || !button.IsActiveAndEnabled || !button.Interactable) continue;
            Runtime.Ui.Click(button);
            return; // one control per press
        }
    }
}
