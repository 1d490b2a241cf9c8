/*
 * Converts between float clips and RIFF/WAVE bytes. The path overloads only open the file and hand
 * it to the stream overloads, which leave the stream open for their caller. Writing emits a fixed
 * 44-byte header and then the samples. Reading walks the chunks in file order and returns at the
 * first data chunk, so the format chunk must come before it.
 */
using System.Text;

namespace Chainring.Engine.Audio;

/// <summary>Writes clips as 16-bit PCM WAV files (for listening to and checking synthesised sounds) and reads them back.</summary>
public static class WavWriter
{
    public static void Write(AudioClip clip, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = File.Create(path);
        Write(clip, fs);
    }

    public static void Write(AudioClip clip, Stream stream)
    {
        // Two bytes per sample, with the samples of all channels counted. The checked product
        // throws OverflowException before a single byte is written.
        int dataBytes = checked(clip.Samples.Length * 2);
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 4 for WAVE, 24 for the format chunk, 8 for the data
        // header, then the data. 100 samples give 36 + 200 = 236.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)clip.Channels);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var x in clip.Samples)
        {
            // Clamp passes NaN through, so NaN is turned into silence first. Full scale is 32767
            // both ways: -1 becomes -32767, and -32768 is not produced.
            float c = float.IsNaN(x) ? 0f : Math.Clamp(x, -1f, 1f);
            w.Write((short)MathF.Round(c * 32767f));
        }
    }

    public static AudioClip Read(string path)
    {
        using var fs = File.OpenRead(path);
        return Read(fs, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Reads 16-bit PCM or 32-bit float WAV data. Anything else is an <see cref="InvalidDataException"/>.</summary>
    public static AudioClip Read(Stream stream, string name = "")
    {
        using var r = new BinaryReader(stream, Encoding.ASCII, leaveOpen: true);
        try
        {
            if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "RIFF") throw new InvalidDataException("not a RIFF file");
            r.ReadInt32();
            if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "WAVE") throw new InvalidDataException("not a WAVE file");
            int format = 0, channels = 0, rate = 0, bits = 0;
            while (true)
            {
                // The loop ends only by return or exception. At the end of the stream ReadBytes
                // just returns fewer bytes, and the ReadInt32 after it throws, which the catch
                // below turns into InvalidDataException.
                string id = Encoding.ASCII.GetString(r.ReadBytes(4));
                int size = r.ReadInt32();
                if (size < 0) throw new InvalidDataException("bad chunk size");
                if (id == "fmt ")
                {
                    if (size < 16) throw new InvalidDataException("short format chunk");
                    format = r.ReadInt16();
                    channels = r.ReadInt16();
                    rate = r.ReadInt32();
                    r.ReadInt32();
                    r.ReadInt16();
                    bits = r.ReadInt16();
                    // Skips any format extension and the pad byte that follows an odd-sized chunk:
                    // size 18 skips 2 bytes, size 17 skips 1 + 1.
                    r.ReadBytes(size - 16 + (size & 1));
                }
                else if (id == "data")
                {
                    if (channels is not (1 or 2) || rate <= 0) throw new InvalidDataException("unsupported or missing format");
                    // Rejects a false size before the array is allocated. A stream that can't seek
                    // is found short only while its samples are read.
                    if (stream.CanSeek && size > stream.Length - stream.Position) throw new InvalidDataException("WAV data ends early");
                    float[] s;
                    if (format == 1 && bits == 16)
                    {
                        s = new float[size / 2];
                        for (int i = 0; i < s.Length; i++) s[i] = r.ReadInt16() / 32767f;
                    }
                    else if (format == 3 && bits == 32)
                    {
                        s = new float[size / 4];
                        for (int i = 0; i < s.Length; i++) s[i] = r.ReadSingle();
                    }
                    else throw new InvalidDataException($"unsupported sample format {format}/{bits} bit");
                    // Drops an incomplete last frame, so that the length is a multiple of the
                    // channel count: 5 stereo samples become 4.
                    int whole = s.Length - s.Length % channels;
                    if (whole != s.Length) Array.Resize(ref s, whole);
                    return new AudioClip(name, s, rate, channels);
                }
                else r.ReadBytes(size + (size & 1));
            }
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("WAV data ends early", e);
        }
    }
}
