namespace Game.UI;

/// <summary>The game's sounds; <see cref="GameSoundNames"/> gives each its name in the audio service.</summary>
public enum GameSound
{
    Tap,
    Grow,
    Shrink,
    RollPart,
    ColourWell,
    Jumper,
    Acceleration,
    Spike,
    Door,
    Coin,
    Death,
    BonusLine,
    Win,
    Lose,
    Music,
}

public static class GameSoundNames
{
    private static readonly string[] Names =
        ["tap", "grow", "shrink", "roll_part", "colour_well", "jumper", "acceleration", "spike", "door", "coin", "death", "bonus_line", "win", "lose", "music"];

    public static int Count => Names.Length;

    public static string Of(GameSound sound) => Names[(int)sound];
}
