using System.Runtime.InteropServices;
using Raylib_cs;
using Skyrope.Platform.Audio;
using Skyrope.Platform.Core;
using Xunit;
using static Skyrope.Platform.Tests.Audio.AudioTestKit;

namespace Skyrope.Platform.Tests.Audio;

/// <summary>
/// Points ALSA at a null output (a config file named by ALSA_CONFIG_PATH) so the real sound-card path can open
/// and play into nothing on machines without a sound card. An ALSA_CONFIG_PATH set from outside is kept.
/// </summary>
internal static class NullAlsa
{
    private const string Variable = "ALSA_CONFIG_PATH";

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    /// <summary>Runs <paramref name="body"/> with ALSA sent to a null output; the environment is restored afterwards.</summary>
    public static T With<T>(Func<T> body)
    {
        var previous = Environment.GetEnvironmentVariable(Variable);
        string? file = null;
        if (string.IsNullOrEmpty(previous))
        {
            file = Path.Combine(Path.GetTempPath(), $"skyrope-null-alsa-{Environment.ProcessId}.conf");
            File.WriteAllText(file, "pcm.!default { type null }\n");
            // ALSA reads the native environment, which Environment.SetEnvironmentVariable does not change
            SetEnv(Variable, file, 1);
            Environment.SetEnvironmentVariable(Variable, file);
        }
        try { return body(); }
        finally
        {
            if (file != null)
            {
                UnsetEnv(Variable);
                Environment.SetEnvironmentVariable(Variable, null);
                try { File.Delete(file); } catch (IOException) { }
            }
        }
    }

    private static readonly Lazy<string?> Problem = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "the null ALSA output exists only on Linux";
        if (RaylibAudioDevice.IsOpen) return null;
        try
        {
            return With(() =>
            {
                Raylib.InitAudioDevice();
                bool ok = Raylib.IsAudioDeviceReady();
                if (ok) Raylib.CloseAudioDevice();
                return ok ? null : "the audio device did not open even with ALSA pointed at a null output";
            });
        }
        catch (Exception e) { return $"the native audio library could not be used ({e.GetType().Name}: {e.Message})"; }
    });

    /// <summary>Why the sound card path cannot run here, or null when it can.</summary>
    public static string? WhyUnavailable => Problem.Value;
}

/// <summary>A test that needs the sound-card path; skipped, with the reason, where it cannot open.</summary>
public sealed class SoundCardFactAttribute : FactAttribute
{
    public SoundCardFactAttribute()
    {
        var why = NullAlsa.WhyUnavailable;
        if (why != null) Skip = why;
    }
}

public sealed class SoundCardTests
{
    [SoundCardFact]
    public void A_source_plays_through_the_sound_card_and_reports_playing()
    {
        NullAlsa.With(() =>
        {
            var card = RaylibAudioDevice.TryOpen();
            Assert.NotNull(card);
            using var engine = new Engine();
            AudioSystem.Install(engine, card!);
            var src = new SceneObject("Speaker").AddComponent<AudioSource>();
            src.Clip = Tone(0.5f, 440f, 0.6f);
            src.Play();

            engine.Run(6);   // 0.1 s mixed: more than the card's prebuffer
            Assert.True(src.IsPlaying);
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (card!.FramesDelivered == 0 && DateTime.UtcNow < deadline) Thread.Sleep(10);
            Assert.True(card.FramesDelivered > 0, "the sound card took no frames");
            Assert.InRange(card.PeakDelivered, 0.3f, 0.7f);   // the tone itself reached it

            engine.RunSeconds(0.45f);
            Assert.False(src.IsPlaying);
            return 0;
        });
        Assert.False(RaylibAudioDevice.IsOpen);   // closed with its engine
    }
}
