using Swish.Engine;

namespace Swish.TestScenes.Engine;

/// <summary>A short looping tune on the sound device: its stream moves on, wraps at the loop and holds while the listener pauses.</summary>
public static class MusicScenes
{
    public const string Loop = "music-loop";
    public const float Length = 0.5f;

    static AudioSource? music;
    static float last;
    static int wraps;

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Loop,
            Description = "a half-second tune that loops: the stream's place moves on and wraps, and holds while the listener pauses",
            Build = Build,
            Steps =
            [
                Steps.WaitUntil("the tune moves on", () => Music.Time > 0.2f, 5f),
                Steps.WaitUntil("the tune wraps twice", () => wraps >= 2, 10f),
                Steps.Assert("still playing", () => Music.IsPlaying),
                Steps.Do("pause the listener", () => AudioListener.Pause = true),
                Steps.WaitFrames(2),
                Steps.Do("note where it stopped", () => last = Music.Time),
                Steps.WaitReal(0.3f),
                Steps.Assert("held while paused", () => Music.Time == last),
                Steps.Do("resume", () => AudioListener.Pause = false),
                Steps.WaitUntil("moves on again", () => Music.Time != last, 5f),
            ],
        };
    }

    static AudioSource Music => music ?? throw new InvalidOperationException("the scene is not built");

    static void Build()
    {
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var o = new SceneObject("music");
        music = o.AddComponent<AudioSource>();
        o.AddComponent<WrapCounter>();
        const int rate = 22050;
        var samples = new float[(int)(Length * rate)];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = 0.2f * MathF.Sin(i * 2f * MathF.PI * 440f / rate);
        music.Clip = AudioClip.Create("loop", samples, 1, rate);
        music.Loop = true;
        last = 0f;
        wraps = 0;
        music.Play();
    }

    sealed class WrapCounter : Component
    {
        float seen;

        protected override void Update()
        {
            float t = Music.Time;
            if (t < seen - Length / 2f)
                wraps++;
            seen = t;
        }
    }
}
