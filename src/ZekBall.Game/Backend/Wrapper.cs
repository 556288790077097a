namespace ZekBall.Game.Backend;

/// <summary>Reply envelope: the tournament list comes as an object whose "tournaments" key holds the array.</summary>
public sealed class Wrapper<T>
{
    public List<T> tournaments = new();
}
