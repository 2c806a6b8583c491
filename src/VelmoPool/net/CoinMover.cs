using Velmo.Engine;
using Velmo.Engine.UI;

namespace VelmoPool.Net;

/// <summary>The coin templates of the payout: one flies to this device's card, the other to the opponent's.</summary>
public sealed class CoinMover
{
    public ThisPlayerCoins ThisPlayer = new();
    public OtherPlayerCoins OtherPlayer = new();

    public sealed class ThisPlayerCoins
    {
        public Template? ThisPlayerCoin;
        public Text? ThisPlayerCoinText;
    }

    public sealed class OtherPlayerCoins
    {
        public Template? OtherPlayerCoin;
        public Text? OtherPlayerCoinText;
    }
}
