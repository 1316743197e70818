using Wyrm.Client.Audio;
using Wyrm.Engine.Audio;
using Xunit.Abstractions;

namespace Wyrm.Client.Tests.Audio;

/// <summary>Every sound the game makes for itself: heard, never clipped, effects without clicks at their ends, music looping without a seam.</summary>
public sealed class SynthesizedSoundTests(ITestOutputHelper output)
{
    public static TheoryData<string> SoundNames() => [.. GameAudio.SoundRecipes.Select(r => r.Name)];

    public static TheoryData<string> MusicEvents() => [.. GameAudio.MusicRecipes.Select(r => r.EventPath)];

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void An_effect_is_heard_does_not_clip_and_starts_and_ends_on_silence(string name)
    {
        var clip = GameAudio.SoundRecipes.Single(r => r.Name == name).Make(name, GameAudio.SAMPLE_RATE);
        var (peak, rms) = Levels(clip.Samples);
        output.WriteLine($"{name}: {clip.Length * 1000:F0} ms, peak {peak:F3} ({Decibels(peak):F1} dBFS), rms {Decibels(rms):F1} dBFS");

        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, 0.05f, 1.5f);
        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.True(rms > 0.02f, $"{name} is nearly silent (rms {rms})");
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        Assert.Equal(0f, clip.Samples[0]);
        Assert.True(Math.Abs(clip.Samples[^1]) < 0.001f, $"{name} ends on {clip.Samples[^1]}");
    }

    [Theory]
    [MemberData(nameof(MusicEvents))]
    public void A_music_track_is_heard_does_not_clip_and_loops_without_a_click(string eventPath)
    {
        var clip = GameAudio.MusicRecipes.Single(r => r.EventPath == eventPath).Make(eventPath, GameAudio.SAMPLE_RATE);
        var samples = clip.Samples;
        var (peak, rms) = Levels(samples);
        Assert.Equal(2, clip.Channels);
        Assert.InRange(clip.Length, 20f, 60f);
        Assert.InRange(peak, 0.5f, 0.95f);
        Assert.True(rms > 0.05f, $"{eventPath} is nearly silent (rms {rms})");

        // No offset from silence: one would thump each time the music starts or stops.
        var offset = samples.Average();
        Assert.True(Math.Abs(offset) < 0.005, $"{eventPath} sits {offset} off zero");

        // The step from the last frame to the first, per channel, against the steps just before and after it: a
        // seam (an echo or a note cut at the end, a start that does not carry on the end) stands out far above them.
        var frames = clip.SampleCount;
        for (var channel = 0; channel < 2; channel++)
        {
            float At(int frame) => samples[(((frame % frames) + frames) % frames * 2) + channel];
            var seam = Math.Abs(At(0) - At(frames - 1));
            var nearby = 0f;
            for (var i = 1; i <= 32; i++)
            {
                nearby = Math.Max(nearby, Math.Max(Math.Abs(At(i) - At(i - 1)), Math.Abs(At(frames - i) - At(frames - i - 1))));
            }

            output.WriteLine($"{eventPath} channel {channel}: {clip.Length:F2} s, peak {peak:F3} ({Decibels(peak):F1} dBFS), rms {Decibels(rms):F1} dBFS, loop step {seam:F4}, largest step nearby {nearby:F4}");
            Assert.True(seam <= 2f * nearby, $"{eventPath} channel {channel}: the loop point steps by {seam}, the steps round it by at most {nearby}");
        }
    }

    [Fact]
    public void The_tracks_differ_from_each_other_and_rendering_is_repeatable()
    {
        var menu = GameAudio.MusicRecipes[0].Make("a", GameAudio.SAMPLE_RATE);
        var again = GameAudio.MusicRecipes[0].Make("b", GameAudio.SAMPLE_RATE);
        var theme = GameAudio.MusicRecipes[1].Make("c", GameAudio.SAMPLE_RATE);
        Assert.Equal(menu.Samples, again.Samples);
        Assert.NotEqual(menu.SampleCount, theme.SampleCount);
    }

    private static (float Peak, float Rms) Levels(float[] samples)
    {
        var peak = 0f;
        var sum = 0d;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
            sum += s * s;
        }

        return (peak, (float)Math.Sqrt(sum / samples.Length));
    }

    private static double Decibels(float level) => 20d * Math.Log10(Math.Max(level, 1e-9f));
}
