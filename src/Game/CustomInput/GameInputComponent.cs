using RibbonRoll.Engine;
using Shared;

namespace CustomInput;

/// <summary>Keeps the input element on while a level can be started or played, and off once it is completed.</summary>
public sealed class GameInputComponent : Component
{
    [Setting] internal GameObject? _gameInput;

    protected override void OnEnable()
    {
        LevelInfo.LevelStartEvent.Add(ActivateInput);
        LevelInfo.LevelCompletedEvent.Add(DeactivateInput);
        ActivateInput();
    }

    protected override void OnDisable()
    {
        LevelInfo.LevelStartEvent.Remove(ActivateInput);
        LevelInfo.LevelCompletedEvent.Remove(DeactivateInput);
    }

    private void ActivateInput() => _gameInput?.SetActive(true);

    private void DeactivateInput() => _gameInput?.SetActive(false);
}
