namespace Coil.Game;

/// <summary>The clip names that the game plays and the content makes.</summary>
public static class ClipNames
{
    // the den: lying down, sleeping, getting up, resting, and getting up to sit (two names that differ by a space)
    public const string StartRest = "StartRest", GoToSleep = "Go To Sleep", EndRest = "EndRest", Rest = "Rest", EndRestSit = "End Rest";

    /// <summary>Played while the snake eats a kill or drinks.</summary>
    public const string Eating = "Eating";

    // the shop's display model
    public const string ShopMove = "move", ShopAttack1 = "attack1", ShopAttack2 = "attack2", ShopAttack3 = "attack3";

    // the crocodile in water
    public const string SwimLeg = "Swiming Leg", SwimAttack = "Swiming Attack";
}
