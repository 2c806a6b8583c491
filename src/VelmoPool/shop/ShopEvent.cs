using VelmoPool.Core;

namespace VelmoPool.Shop;

/// <summary>
/// A class-wide event kept per game session, so two engines in one process (tests, host and client) never hear
/// each other's shop. <typeparamref name="TTag"/> only tells the events apart.
/// </summary>
public sealed class ShopEvent<TTag>
{
    private Action? handlers;

    public static ShopEvent<TTag> Current => GameSession.Current.Part<ShopEvent<TTag>>();

    public void Add(Action? handler) => handlers += handler;

    public void Remove(Action? handler) => handlers -= handler;

    public void Raise() => handlers?.Invoke();
}
