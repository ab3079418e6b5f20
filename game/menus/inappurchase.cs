using System.Globalization;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The skin shop of scene "inap": browse the four skins on the turning display snake, buy the
/// locked ones with points, or watch a rewarded video for 1000 points when the points do not
/// suffice. The skin on show becomes the stored choice as soon as the player owns it. The shop's
/// controls call these operations; which control calls which is wired in the scene.
/// </summary>
public class inappurchase : Behaviour
{
    /// <summary>Price in points, price text and ownership key of skins 1 to 3 (skin 0 is free).</summary>
    internal static readonly (int Price, string Text, string Key)[] Locked =
    {
        (3000, "$:3000", StoredKeys.Car0),
        (5000, "$:5000", StoredKeys.Car1),
        (7000, "$:7000", StoredKeys.Car2),
    };

    /// <summary>The clip the display model plays for each skin.</summary>
    public static readonly string[] Clips = { ClipNames.ShopMove, ClipNames.ShopAttack1, ClipNames.ShopAttack2, ClipNames.ShopAttack3 };

    /// <summary>What a finished rewarded video pays.</summary>
    public const int VideoReward = 1000;

    /// <summary>The placement the rewarded video is asked for at.</summary>
    public const int RewardedPlacement = 3;

    public SceneObject buyy = null!;
    public SceneObject play = null!;
    /// <summary>The display model's clip player.</summary>
    public Animation tigerAnim = null!;
    /// <summary>The display model's renderer; its material's main texture shows the skin.</summary>
    public MeshRenderer tiger = null!;
    /// <summary>The skin textures by skin number.</summary>
    public Texture[] tigertexture = Array.Empty<Texture>();
    /// <summary>Hidden while the rewarded-video offer is shown.</summary>
    public SceneObject[] other = Array.Empty<SceneObject>();
    /// <summary>The rewarded-video offer panel.</summary>
    public SceneObject watchVideo = null!;
    public UiText scoretxt = null!;
    /// <summary>The price text; its object is shown and hidden with the price.</summary>
    public UiText Tigerprice = null!;

    public int textureNo;
    public int purchasedcar0, purchasedcar1, purchasedcar2;
    public int scorecount;

    // declared by the scene's design and read by no operation
    public string car0 = "", car1 = "", car2 = "", setTexture = "";
    public int purchasedcar3, purchasedcar4, purchasedcar5, purchasedcar6, purchasedcar7, purchasedcar8, purchasedcar9, purchasedcar10;
    public gameplay gpPlay = null!;
    public static int count;
    public static int set;

    private Settings Store => Runtime.Settings;

    protected override void OnEnabled() => AdsSequence.onRewardedVideoAdCompletedEvent += AfterVideo;

    protected override void OnDisabled() => AdsSequence.onRewardedVideoAdCompletedEvent -= AfterVideo;

    protected override void OnStart()
    {
        count = 0;
        buyy?.SetActive(false);
        play?.SetActive(true);
        scorecount = Store.GetInt(StoredKeys.TotalScore);
        scoretxt?.SetNumber(scorecount);
        purchasedcar0 = Store.GetInt(StoredKeys.Car0);
        purchasedcar1 = Store.GetInt(StoredKeys.Car1);
        LogPoints();
        scoretxt?.SetNumber(scorecount);
        // the shop always opens on the free skin; the stored choice stays as it is
        Paint(0);
        Tigerprice?.Object.SetActive(false);
        tigerAnim?.Play(Clips[0]);
    }

    protected override void Tick()
    {
        scorecount = Store.GetInt(StoredKeys.TotalScore);
        scoretxt?.SetNumber(scorecount);
        purchasedcar0 = Store.GetInt(StoredKeys.Car0);
        purchasedcar1 = Store.GetInt(StoredKeys.Car1);
        purchasedcar2 = Store.GetInt(StoredKeys.Car2);
    }

    /// <summary>Next skin (nothing after the last one).</summary>
    public void textures()
    {
        if (textureNo > 2) return;
        textureNo++;
        ShowSkin(textureNo);
    }

    /// <summary>Previous skin (nothing before the first one).</summary>
    public void Bcktextures()
    {
        LogPoints();
        if (textureNo <= 0) return;
        textureNo--;
        ShowSkin(textureNo);
    }

    /// <summary>Buy the skin on show, or offer a video when the points do not suffice.</summary>
    public void buy()
    {
        if (textureNo is >= 1 and <= 3 && scorecount >= Locked[textureNo - 1].Price)
        {
            var (price, _, key) = Locked[textureNo - 1];
            Tigerprice?.Object.SetActive(false);
            buyy?.SetActive(false);
            play?.SetActive(true);
            Store.SetInt(StoredKeys.SetTexture, textureNo);
            Store.SetInt(StoredKeys.TotalScore, MathX.AddSaturated(scorecount, -price));
            Store.SetInt(key, 1);
            return;
        }
        foreach (var o in other) o?.SetActive(false);
        watchVideo?.SetActive(true);
    }

    /// <summary>Accept the offer: close it and ask for a rewarded video.</summary>
    public void watch()
    {
        foreach (var o in other) o?.SetActive(true);
        watchVideo?.SetActive(false);
        var ads = AdsSequence.instance;
        if (ads != null) ads.ShowRewardedAds(RewardedPlacement);
        else Log.Warning("No ad sequencer is running; no video to show.");
    }

    /// <summary>Decline the offer.</summary>
    public void Nowatch()
    {
        foreach (var o in other) o?.SetActive(true);
        watchVideo?.SetActive(false);
    }

    /// <summary>The reward of a rewarded video watched to the end.</summary>
    public void AfterVideo() => Store.SetInt(StoredKeys.TotalScore, MathX.AddSaturated(scorecount, VideoReward));

    /// <summary>On to the loading screen and the world.</summary>
    public void playscene() => Runtime.LoadScene(2);

    private void ShowSkin(int s)
    {
        if (tigerAnim != null && s >= 0 && s < Clips.Length) tigerAnim.Play(Clips[s]);
        Paint(s);
        if (s > 0)
        {
            if (Owned(s))
            {
                Tigerprice?.Object.SetActive(false);
                buyy?.SetActive(false);
                play?.SetActive(true);
                Store.SetInt(StoredKeys.SetTexture, s);
            }
            else
            {
                play?.SetActive(false);
                Tigerprice?.Object.SetActive(true);
                buyy?.SetActive(true);
                if (Tigerprice != null) Tigerprice.Text = Locked[s - 1].Text;
            }
        }
        else
        {
            Tigerprice?.Object.SetActive(false);
            buyy?.SetActive(false);
            play?.SetActive(true);
            Store.SetInt(StoredKeys.SetTexture, 0);
        }
    }

    private void LogPoints() => Log.Info("Totalscore: " + scorecount.ToString(CultureInfo.InvariantCulture));

    private bool Owned(int s) => s switch
    {
        1 => purchasedcar0 == 1,
        2 => purchasedcar1 == 1,
        3 => purchasedcar2 == 1,
        _ => true,
    };

    private void Paint(int s)
    {
        if (tiger != null && s >= 0 && s < tigertexture.Length) tiger.SetMainTexture(tigertexture[s]);
    }
}
