namespace ZekBall.Game.Audio;

/// <summary>The audio settings asset "Settings/AudioSettings": fade time of a track change, tracks and sounds.</summary>
public sealed class AudioSettings
{
    public const string AssetPath = "Settings/AudioSettings";

    /// <summary>Seconds a playing track takes to fade out when the music changes.</summary>
    public float trackFadeTime = 1f;

    public TrackSettings[] tracks = [];

    public SoundSettings[] sounds = [];

    /// <summary>The first entry of <paramref name="type"/>, or null.</summary>
    public SoundSettings? Find(EnumSound type)
    {
        foreach (var entry in sounds ?? [])
        {
            if (entry != null && entry.type == type)
            {
                return entry;
            }
        }

        return null;
    }

    public TrackSettings? Find(EnumTrack type)
    {
        foreach (var entry in tracks ?? [])
        {
            if (entry != null && entry.type == type)
            {
                return entry;
            }
        }

        return null;
    }
}
