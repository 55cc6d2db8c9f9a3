using Gameplay.Doors;
using Morvane;
using RibbonRoll.Engine;

namespace Game.UI;

/// <summary>
/// Sits on the player's roll and plays what it runs into, told apart the way the roll tells them apart (tags
/// and piece components), so no piece needs to know about sound.
/// </summary>
public sealed class RollSounds : Component
{
    // A level played without the start-up scene (a chosen scene, a test) would otherwise make every sound on
    // the first thing the roll runs into, in the middle of play.
    protected override void Awake() => Sounds.Load();

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.GameObject;
        if (obj.TryGetComponent<PartRoll>(out _))
        {
            Sounds.Play(GameSound.RollPart);
        }
        else if (obj.TryGetComponent<GrownField>(out var field))
        {
            Sounds.Play(field.GrwnUp ? GameSound.Grow : GameSound.Shrink);
        }
        else if (obj.TryGetComponent<WellColoring>(out _))
        {
            Sounds.Play(GameSound.ColourWell);
        }
        else if (obj.TryGetComponent<DoorSwitch>(out _))
        {
            Sounds.Play(GameSound.Door);
        }
        else if (other.Tag == Player.SPIKETAG)
        {
            Sounds.Play(GameSound.Spike);
        }
        else if (other.Tag == Player.JUMPERTAG)
        {
            Sounds.Play(GameSound.Jumper);
        }
        else if (other.Tag == Player.ACCELERATIONTAG)
        {
            Sounds.Play(GameSound.Acceleration);
        }
    }
}
