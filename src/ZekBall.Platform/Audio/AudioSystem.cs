namespace ZekBall.Platform.Audio;

/// <summary>Audio clips, players and haptics of a host.</summary>
public sealed class AudioSystem
{
    internal AudioSystem(Hosting.GameHost host) => Host = host;

    internal Hosting.GameHost Host { get; }

    internal void Update()
    {
    }
}
