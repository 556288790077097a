/*
 * Checks the samples that SoundSynth generates by name: length, loudness, a quiet ending, and that
 * names give different but repeatable sound.
 */
using ZekBall.Desktop.Audio;

namespace ZekBall.EndToEnd.Tests.Desktop;

public class SoundSynthTests
{
    public static TheoryData<string> Clips()
    {
        var data = new TheoryData<string>();
        foreach (var clip in SoundSynth.DefaultClips)
        {
            data.Add(clip);
        }

        // A name the test adds itself has to meet the same bounds as the default clips.
        data.Add("someClipTheGameAddsLater");
        return data;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_audible_without_clipping_and_fades_out(string name)
    {
        var pcm = SoundSynth.Generate(name);

        Assert.Equal((int)(SoundSynth.DefaultLength(name) * SoundSynth.SampleRate), pcm.Length);
        var peak = 0;
        foreach (var s in pcm)
        {
            // Widened to int first, since Math.Abs on a short of -32768 throws; as an int it gives
            // 32768 and fails the range below.
            peak = Math.Max(peak, Math.Abs((int)s));
        }

        Assert.InRange(peak, 2000, short.MaxValue);

        // The last few milliseconds are near silence, so a clip never ends with a click.
        for (var i = pcm.Length - 20; i < pcm.Length; i++)
        {
            Assert.InRange(Math.Abs((int)pcm[i]), 0, 1500);
        }
    }

    [Fact]
    public void Clips_differ_and_a_given_length_is_kept()
    {
        // Both clips get the same length, so a difference must come from the samples.
        Assert.NotEqual(SoundSynth.Generate("coin"), SoundSynth.Generate("hit", SoundSynth.DefaultLength("coin")));
        Assert.Equal(SoundSynth.SampleRate / 2, SoundSynth.Generate("door", 0.5f).Length);
        Assert.Equal(SoundSynth.Generate("glassBreak"), SoundSynth.Generate("glassBreak"));
    }
}
