using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The eating controller on the snake's model (the object whose clips hold "Eating"). Every
/// frame it finds the kill (tagged "ragdol") and the snake (tagged "Player"), shows the eat or
/// pick button when the kill is within <see cref="Reach"/>, plays "Eating" while the eat button
/// is held, and once the ring was filled and the button let go drops the body, restores health
/// and removes the body a second later. While the drink flag is set it plays "Eating" and tops up
/// the run energy. Rates are per frame, not per second.
/// </summary>
public class eatgameplay : Behaviour
{
    /// <summary>Farthest distance from the snake to the kill at which a button shows, metres.</summary>
    public const float Reach = 5f;
    /// <summary>Eating adds <see cref="HealthGain"/> per frame while health is below this.</summary>
    public const int HealthBelow = 200;
    public const int HealthGain = 40;
    /// <summary>Drinking adds <see cref="ManaGain"/> per frame while mana is at most this.</summary>
    public const float ManaUpTo = 100f;
    public const float ManaGain = 0.06f;
    public const float RemoveDelay = 1f;

    /// <summary>The kill found on the latest frame (empty when there is none).</summary>
    public SceneObject? ragdol;
    /// <summary>The snake found on the latest frame.</summary>
    public SceneObject? player;
    /// <summary>This object's clip player, taken on the first frame.</summary>
    public Animation anim = null!;
    /// <summary>Distance from the snake to the kill, metres.</summary>
    public float dist;
    public SceneObject? eatbtn;
    public SceneObject? pickbtn;
    public eat eatscript = null!;
    /// <summary>The stored "Level1".</summary>
    public int level;
    public AudioClip attackSound = null!;
    /// <summary>1 once the pick action has run.</summary>
    public int i;
    /// <summary>1 from the first eating frame of a kill until its removal.</summary>
    public int j;

    /// <summary>The eat button's ring was filled: the next press of the button eats.</summary>
    public static bool end;

    protected override void OnStart()
    {
        Time.TimeScale = 1f;
        anim = Get<Animation>()!;
        eatscript = Runtime.FindObjectOfType<eat>(includeInactive: true)!;
    }

    protected override void Tick()
    {
        var settings = Runtime.Settings;
        level = settings.GetInt(StoredKeys.Level1);
        ragdol = FindWithTag(GameTags.Ragdol)!;
        player = FindWithTag(GameTags.Player)!;

        bool eatWasShown = Shown(eatbtn), pickWasShown = Shown(pickbtn);
        ShowButtons(settings);
        // the buttons need a free pointer: given back when one of them appears, captured again
        // when it hides if it was captured before
        LendPointer(eatbtn, eatWasShown);
        LendPointer(pickbtn, pickWasShown);

        if (eat.press)
        {
            if (show_eatbtn.showeatbtn) anim?.Play(ClipNames.Eating);
            if (ragdol != null && !end) anim?.Play(ClipNames.Eating);
            if (end)
            {
                if (j == 0) j = 1;
                eatbtn?.SetActive(false);
                if (ragdol != null && player != null)
                {
                    var body = ragdol.Get<Rigidbody>();
                    if (body != null) body.UseGravity = true;
                    StartSequence(ragdolDestroy(), nameof(ragdolDestroy));
                    var status = player.Get<StatusC>();
                    if (status != null && status.health < HealthBelow) status.health += HealthGain;
                }
            }
        }
        else
        {
            Transform.LocalRotation = Quaternion.Identity;
        }

        if (water.drinkWater && player != null)
        {
            anim?.Play(ClipNames.Eating);
            var status = player.Get<StatusC>();
            if (status != null && status.mana <= ManaUpTo) status.mana += ManaGain;
        }

        if (Pick.PickAnimal && i == 0)
        {
            anim?.Play(ClipNames.Eating);
            StartSequence(ragdolDestroy1(), nameof(ragdolDestroy1));
            i = 1;
        }
    }

    // which button shows: the eat button at a kill within reach, the pick button instead on the picking level
    private void ShowButtons(Settings settings)
    {
        if (player == null)
        {
            eatbtn?.SetActive(false);
            pickbtn?.SetActive(false);
            return;
        }
        bool? eatOn = null, pickOn = null;
        if (show_eatbtn.showeatbtn) eatOn = true;
        else if (ragdol == null) eatOn = false;
        if (ragdol != null)
        {
            dist = Vector3.Distance(player.Transform.Position, ragdol.Transform.Position);
            if (dist > Reach) { eatOn = false; pickOn = false; }
            else if (level == 1 && settings.GetString(StoredKeys.SceneSelection) == "M2") pickOn = true;
            else eatOn = true;
        }
        else pickOn = false;
        if (eatOn is bool e) eatbtn?.SetActive(e);
        if (pickOn is bool p) pickbtn?.SetActive(p);
    }

    private static bool Shown(SceneObject? o) => o != null && o.ActiveSelf;

    private void LendPointer(SceneObject? button, bool wasShown)
    {
        if (button == null) return;
        bool shown = Shown(button);
        if (shown && !wasShown) Runtime.App.BorrowPointer(button);
        else if (!shown && wasShown) Runtime.App.ReturnPointer(button);
    }

    /// <summary>A second later: remove the kill found by then, and end the eating.</summary>
    public IEnumerator<Wait> ragdolDestroy()
    {
        yield return Wait.Seconds(RemoveDelay);
        if (ragdol != null) Destroy(ragdol);
        end = false;
        eat.press = false;
        j = 0;
    }

    /// <summary>A second after a pick: remove the kill found by then.</summary>
    public IEnumerator<Wait> ragdolDestroy1()
    {
        yield return Wait.Seconds(RemoveDelay);
        if (ragdol != null) Destroy(ragdol);
    }
}
