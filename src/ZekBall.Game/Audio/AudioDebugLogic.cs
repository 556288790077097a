using ZekBall.Platform.Input;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Audio;

/// <summary>
/// Developer keys for the audio facility on its own object: S plays the test sound, T switches to the test
/// track, 0, 5 and 9 set the music to 0, 50 and 90 percent. Keys typed into a text field are text, not commands.
/// </summary>
public sealed class AudioDebugLogic : Component
{
    private AudioFeature? _audio;

    protected override void Awake() => _audio = GetComponent<AudioFeature>();

    protected override void Update()
    {
        var input = Host.Input;
        if (_audio == null || Host.Ui.Focused != null)
        {
            return;
        }

        if (input.GetKeyDown(Key.S))
        {
            _audio.PlaySound(EnumSound.SoundTest, 0f);
        }

        if (input.GetKeyDown(Key.T))
        {
            _audio.ChangeTrack(EnumTrack.TrackTest, 0f);
        }

        if (input.GetKeyDown(Key.D0))
        {
            _audio.ChangeTrackVolume(0f);
        }

        if (input.GetKeyDown(Key.D5))
        {
            _audio.ChangeTrackVolume(50f);
        }

        if (input.GetKeyDown(Key.D9))
        {
            _audio.ChangeTrackVolume(90f);
        }
    }
}
