namespace Coil.Game;

/// <summary>
/// Every class-wide flag of the game in one place. The game itself never calls this: in play the
/// flags live for the whole run, across scene loads. Tests and benchmarks call it so that one run's
/// flags never leak into the next.
/// </summary>
public static class GameStatics
{
    /// <summary>Put every class-wide flag of the game back to its start value.</summary>
    public static void Reset()
    {
        gameplay.Isdead = false;
        gameplay.playerdead = false;
        gameplay.find = false;
        gameplay.leaf = false;
        gameplay.restart = 0;
        StatusC.Power = false;
        inappurchase.count = 0;
        inappurchase.set = 0;
        eat.press = false;
        eatgameplay.end = false;
        Pick.PickAnimal = false;
        show_eatbtn.showeatbtn = false;
        water.drinkWater = false;
        Enterwater.swim = false;
        energy.fuel = false;
        enterINDen.denEntrance = false;
        idleinocent.sound = false;
        idleinocent.soundstop = false;
        idleinocent.FetchFound = true;
        idleinocent.FetchAllRead = true;
        idleinocent.FetchTwoAhead = true;
        AlarmCaller.RoomForCallers = true;
        AIsetC.FillOwnList = false;
        sounds.sound = false;
        sounds.soundstop = false;
        AdsSequence.instance = null!;
        AdsSequence.ForgetSubscribers();
        StartAppAd.ins = null!;
    }
}
