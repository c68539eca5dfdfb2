/*
 * Converts between SoundClip and RIFF WAVE data. Write emits a fixed header followed by 16-bit
 * samples, while Read walks the chunks until it reaches the sample data and builds a clip from it.
 * Neither closes the caller's stream, and Read needs a seekable one because it compares position
 * with length.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Gloam.Engine.Audio.Synth;

namespace Gloam.Engine.Audio;

public static class Wav
{
    public static void Write(Stream s, SoundClip clip)
    {
        using var w = new BinaryWriter(s, System.Text.Encoding.ASCII, leaveOpen: true);
        int dataBytes = clip.Pcm.Length * 2;
        // The RIFF size leaves out its own 8-byte header: 4 for WAVE, 24 for the format chunk and
        // 8 for the data header make 36, so 100 samples give 236.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)clip.Channels); w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * clip.Channels * 2); w.Write((short)(clip.Channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var x in clip.Pcm) w.Write(x);
    }

    /// <summary>Reads 16-bit or float PCM WAV (tools and tests).</summary>
    public static SoundClip Read(Stream s, string name)
    {
        using var r = new BinaryReader(s, System.Text.Encoding.ASCII, leaveOpen: true);
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("not a RIFF file");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("not a WAVE file");
        int ch = 0, rate = 0, bits = 0, format = 0;
        while (s.Position < s.Length)
        {
            var id = new string(r.ReadChars(4));
            int len = r.ReadInt32();
            if (id == "fmt ")
            {
                format = r.ReadInt16(); ch = r.ReadInt16(); rate = r.ReadInt32(); r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
                if (len > 16) r.ReadBytes(len - 16);
            }
            else if (id == "data")
            {
                // The channel count stays 0 until a format chunk is read, and the remainder below
                // would divide by it.
                if (ch == 0) throw new InvalidDataException("data before fmt");
                int count = len / (bits / 8);
                // Drops a trailing partial frame, so 7 stereo samples become 6.
                var samples = new short[count - count % ch];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = format == 3 && bits == 32 ? SoundClip.Quantize(r.ReadSingle()) : bits == 16 ? r.ReadInt16() : throw new InvalidDataException($"unsupported {bits}-bit format {format}");
                return new SoundClip(name, samples, ch, rate);
            }
            else r.ReadBytes(len + (len & 1));
        }
        throw new InvalidDataException("no data chunk");
    }
}
