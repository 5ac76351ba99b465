namespace Overprint.Content.Demo;

/// <summary>Short generated sounds for the demo scenes.</summary>
internal static class DemoSounds
{
    private const int Rate = 22050;

    /// <summary>A low two-tone foghorn, 1.6 s.</summary>
    public static float[] Foghorn() =>
        Tone(1.6f, t => (0.6f * MathF.Sin(MathF.Tau * 110 * t)) + (0.25f * MathF.Sin(MathF.Tau * 165 * t)), 0.15f);

    /// <summary>Two quick rising beeps, 0.5 s.</summary>
    public static float[] RobotBeep() =>
        Tone(0.5f, t => 0.5f * MathF.Sign(MathF.Sin(MathF.Tau * (t < 0.25f ? 660 : 880) * t)) * (t % 0.25f < 0.2f ? 1 : 0), 0.02f);

    /// <summary>A soft bell chord, 1.2 s.</summary>
    public static float[] Chime() =>
        Tone(1.2f, t => MathF.Exp(-3 * t) * ((0.4f * MathF.Sin(MathF.Tau * 523.25f * t)) + (0.3f * MathF.Sin(MathF.Tau * 659.25f * t)) + (0.2f * MathF.Sin(MathF.Tau * 783.99f * t))), 0.01f);

    /// <summary>A rocket engine's low rumble that swells and fades, 1.5 s.</summary>
    public static float[] Rumble()
    {
        var noise = new Random(42);
        var smooth = 0f;
        return Tone(1.5f, t =>
        {
            // Noise through a one-pole low-pass, over a low hum.
            smooth += 0.08f * (((float)noise.NextDouble() * 2) - 1 - smooth);
            return (1.6f * smooth) + (0.25f * MathF.Sin(MathF.Tau * 55 * t));
        }, 0.4f);
    }

    public static int SampleRate => Rate;

    private static float[] Tone(float seconds, Func<float, float> wave, float fade)
    {
        var n = (int)(seconds * Rate);
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var envelope = Math.Min(1f, Math.Min(t / fade, (seconds - t) / fade));
            samples[i] = wave(t) * envelope;
        }

        return samples;
    }
}
