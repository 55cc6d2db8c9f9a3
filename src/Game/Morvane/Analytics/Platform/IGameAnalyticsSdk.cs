namespace platform;

public enum GAProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>The game-analytics SDK, as far as the game relies on it. Game thread only.</summary>
public interface IGameAnalyticsSdk
{
    void Initialize();

    void NewDesignEvent(string eventId);

    void NewDesignEvent(string eventId, float value);

    void NewProgressionEvent(GAProgressionStatus status, string progression01);

    void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02);
}
