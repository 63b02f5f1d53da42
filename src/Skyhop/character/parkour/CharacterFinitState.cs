// A finite state of an animated character (Character): it announces its entry and exit on the
// event bus with the character as sender.
using Skyhop.Core;

namespace Skyhop.Character.Parkour;

public class CharacterFinitState : FiniteState
{
    public Character character;

    public CharacterFinitState(Character character)
    {
        this.character = character;
        source = character.SceneObject;
    }

    public override void Enter(object? data) => character.PostEvent(EventID.OnFSMStateEnter, this);
    public override void Exit() => character.PostEvent(EventID.OnFSMStateExit, this);
}
