using CustomInput;
using RibbonRoll.Engine;
using Shared;

namespace Game.UI;

/// <summary>
/// Lives in the start-up scene and survives every load: loads the game's sounds, applies the stored volumes,
/// loops the music, and plays the sounds of the level hub's moments (a tap, a coin, a death, the win, the
/// loss). What the roll runs into is <see cref="RollSounds"/>' job.
/// </summary>
public sealed class GameSounds : Component
{
    private readonly Action<bool> _onTouch;
    private readonly Action<System.Numerics.Vector3> _onCoin;
    private readonly Action _onDeath;
    private readonly Action _onWin;
    private readonly Action _onLose;

    public GameSounds()
    {
        _onTouch = OnTouch;
        _onCoin = _ => Sounds.Play(GameSound.Coin);
        _onDeath = () => Sounds.Play(GameSound.Death);
        _onWin = () => Sounds.Play(GameSound.Win);
        _onLose = () => Sounds.Play(GameSound.Lose);
    }

    protected override void Awake()
    {
        World.DontDestroyOnLoad(GameObject);
        Sounds.Load();
        GameSettings.ApplyStored();
    }

    protected override void OnEnable()
    {
        GameInput.TouchScreen.Add(_onTouch);
        LevelInfo.CoinGainEvent.Add(_onCoin);
        PlayerMark.DeathEvent.Add(_onDeath);
        LevelInfo.LevelCompletedEvent.Add(_onWin);
        LevelInfo.LevelFailedEvent.Add(_onLose);
        Sounds.PlayMusic();
    }

    protected override void OnDisable()
    {
        GameInput.TouchScreen.Remove(_onTouch);
        LevelInfo.CoinGainEvent.Remove(_onCoin);
        PlayerMark.DeathEvent.Remove(_onDeath);
        LevelInfo.LevelCompletedEvent.Remove(_onWin);
        LevelInfo.LevelFailedEvent.Remove(_onLose);
        World.Audio.StopMusic();
    }

    private static void OnTouch(bool down)
    {
        if (down)
        {
            Sounds.Play(GameSound.Tap);
        }
    }
}
