namespace Chainring.Engine.Audio;

/// <summary>A sound held in memory: interleaved float samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public string Name { get; }
    /// <summary>Interleaved samples (frame-major: L R L R … for stereo).</summary>
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int Frames { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips are mono or stereo");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not split into {channels} channels", nameof(samples));
        Name = name ?? "";
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = samples.Length / channels;
    }

    /// <summary>Builds a stereo clip from two channel buffers of equal length.</summary>
    public static AudioClip FromStereo(string name, float[] left, float[] right, int sampleRate)
    {
        if (left.Length != right.Length) throw new ArgumentException("left and right differ in length");
        var s = new float[left.Length * 2];
        for (int i = 0; i < left.Length; i++)
        {
            s[2 * i] = left[i];
            s[2 * i + 1] = right[i];
        }
        return new AudioClip(name, s, sampleRate, 2);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
