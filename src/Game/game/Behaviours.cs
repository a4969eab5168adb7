namespace Vornhaus.AlienSweep;

/// <summary>What a character model is doing; each value sets one animation trigger.</summary>
public enum Behaviours
{
    Run = 0,
    StandTalking = 1,
    AttackReady = 2,
    AllienAttack = 3,
    Terrified = 4,
    Reaction = 5,
    Walking = 6,
    Dancing = 7,
    Sitting = 8,
    Attack = 9,
}
