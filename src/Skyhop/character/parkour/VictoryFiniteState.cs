// A character state that plays one of twelve victory animations at random.
using Skyhop.Core;

namespace Skyhop.Character.Parkour;

/// <summary>
/// Enter writes a random number from 0 to 11 to VictoryType before firing the Victory trigger, so
/// the choice is in place when the animator reacts. Exit clears the trigger, so one not yet
/// consumed cannot start the animation later.
/// </summary>
public class VictoryFiniteState : CharacterFinitState
{
    public int victoryParam, victoryTypeParam;
    private readonly Random _random;

    public VictoryFiniteState(Character character, Random? random = null) : base(character)
    {
        // Without a supplied generator the seed is fixed, so each new state repeats the same
        // sequence of picks.
        _random = random ?? new Random(1);
        victoryParam = character.anim?.GetParameterId("Victory") ?? -1;
        victoryTypeParam = character.anim?.GetParameterId("VictoryType") ?? -1;
    }

    public override void Enter(object? data)
    {
        base.Enter(data);
        var a = character.anim;
        if (a == null) return;
        a.SetFloat(victoryTypeParam, _random.Next(0, 12));
        a.ResetTrigger(victoryParam);
        a.SetTrigger(victoryParam);
    }

    public override void Exit()
    {
        base.Exit();
        character.anim?.ResetTrigger(victoryParam);
    }
}
