/*
 * Turns a sound's samples into a 44-byte header followed by 16-bit little-endian PCM; the path
 * overload creates the file, replacing an existing one, and hands its stream to the other.
 */
using System.Buffers.Binary;

namespace Pebblewick.Platform;

/// <summary>Writes PCM as a 16-bit mono WAV file, to listen to a recipe outside the game.</summary>
public static class WavFile
{
    public static void Write(string path, SoundData sound)
    {
        using var stream = File.Create(path);
        Write(stream, sound);
    }

    /// <summary>
    /// Writes from the stream's current position and leaves the stream open for the caller.
    /// </summary>
    public static void Write(Stream stream, SoundData sound)
    {
        int dataBytes = sound.samples.Length * 2;
        var header = new byte[44];
        var h = header.AsSpan();
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out the first 8 bytes, hence 44 - 8 = 36: 100 samples give 200 data
        // bytes and 236 here.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sound.sampleRate);
        // Bytes per second: one channel of two bytes a sample.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sound.sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        stream.Write(header);

        var body = new byte[dataBytes];
        for (int i = 0; i < sound.samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(i * 2), sound.samples[i]);
        stream.Write(body);
    }
}
