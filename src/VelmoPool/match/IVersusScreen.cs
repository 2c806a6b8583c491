namespace VelmoPool.Match;

/// <summary>
/// The versus screen as a match driver sees it: up or down, the result line, each card's stake or winner's mark,
/// and the payout's coins flying to one card.
/// </summary>
public interface IVersusScreen
{
    /// <summary>The card of this device's player, and the opponent's; also the names their coins fly to.</summary>
    const string ThisPlayer = "ThisPlayer";
    const string OtherPlayer = "OtherPlayer";

    const string YouWonHeadline = "You won!";

    bool IsShown { get; }

    void ShowUI();

    void HideUI();

    void SetHeadline(string text);

    void MarkWinner(string card, string prizeTxt);

    void SetBetCoins(string card, string CoinsText);

    void StartDisburseCoin(string Type);
}
