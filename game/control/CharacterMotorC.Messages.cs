namespace Coil.Game;

/// <summary>The "OnJump" message: the motor's jump started.</summary>
public interface IOnJump
{
    void OnJump();
}

/// <summary>The "OnFall" message: the motor lost the ground.</summary>
public interface IOnFall
{
    void OnFall();
}

/// <summary>The "OnLand" message: the motor touched ground again.</summary>
public interface IOnLand
{
    void OnLand();
}

/// <summary>The "OnExternalVelocity" message, sent by <see cref="CharacterMotorC.SetVelocity"/>.</summary>
public interface IOnExternalVelocity
{
    void OnExternalVelocity();
}
