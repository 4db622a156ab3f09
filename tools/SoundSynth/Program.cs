/*
 * Renders every sound in the catalogue, writes each to the output folder in its own format and
 * prints a table of measurements. Mastering runs first and in parallel; writing, measuring and the
 * optional PNG previews then run one sound at a time in catalogue order. The figures come from
 * samples decoded back from the encoded data, so codec effects show up in them. Intermediate files
 * live in a temporary folder that is deleted at the end.
 */
using SoundSynth.Dsp;
using SoundSynth.Output;
using SoundSynth.Sounds;

namespace SoundSynth;

internal static class Program
{
    private static readonly string[] AudioExtensions = { ".wav", ".ogg", ".mp3" };

    /// <summary>
    /// Returns 0 on success, 1 when an InvalidOperationException is caught and 2 for bad arguments;
    /// warnings leave the code at 0.
    /// </summary>
    private static int Main(string[] args)
    {
        string? output = null, preview = null;
        for (int i = 0; i < args.Length; i++)
        {
            // A trailing "--preview" with no value fails both tests, as does a second folder, so
            // each ends in the usage message.
            if (args[i] == "--preview" && i + 1 < args.Length) preview = args[++i];
            else if (!args[i].StartsWith("--") && output == null) output = args[i];
            else return Usage($"Unexpected argument: {args[i]}");
        }
        if (output == null) return Usage("No output folder given.");

        Directory.CreateDirectory(output);
        if (preview != null) Directory.CreateDirectory(preview);
        string work = Directory.CreateTempSubdirectory("soundsynth-").FullName;
        try
        {
            // ToList finishes all rendering before the first file is touched. Renders run
            // concurrently, so a sound's Render must not share mutable state with another;
            // AsOrdered keeps the table in catalogue order.
            var results = Catalog.All
                .AsParallel().AsOrdered()
                .Select(sound => (sound, samples: Catalog.Master(sound)))
                .ToList();

            Console.WriteLine($"{"file",-22} {"seconds",8} {"KiB",7} {"peak dBFS",10} {"RMS dBFS",9} {"loudness",9}");
            long total = 0;
            Seam? renderedSeam = null, shippedSeam = null;
            foreach (var (sound, samples) in results)
            {
                string path = Path.Combine(output, sound.FileName);
                RemoveOtherFormats(output, sound);
                var shipped = Write(sound, samples, path, work);
                // These windows mirror Catalog.Master, the whole length for a loop and 50 ms for
                // an effect, so the loudness column can be compared with the sound's LoudnessDb.
                var m = Measure.Of(shipped, new FileInfo(path).Length, sound.Loops ? shipped.Length / (double)Synth.Rate : Catalog.EffectWindowSeconds);
                total += m.Bytes;
                Console.WriteLine($"{sound.FileName,-22} {m.Seconds,8:0.000} {m.Bytes / 1024.0,7:0.0} {m.PeakDb,10:0.00} {m.RmsDb,9:0.00} {m.LoudnessDb,9:0.00}");
                // The threshold sits 1.4 dB above Catalog.CeilingDb, which leaves room for
                // ordinary codec overshoot.
                if (m.PeakDb > -0.1) Console.Error.WriteLine($"warning: {sound.FileName} peaks at {m.PeakDb:0.00} dBFS");
                if (sound.Loops)
                {
                    renderedSeam = Seam.Of(samples);
                    shippedSeam = Seam.Of(shipped);
                    // A loop repeats end to start, so samples added or lost by the codec would
                    // shift the seam and the beat.
                    if (shipped.Length != samples.Length)
                        Console.Error.WriteLine($"warning: {sound.FileName} decodes to {shipped.Length} samples, rendered {samples.Length}");
                }
                if (preview != null) Preview.Write(Path.Combine(preview, sound.Name + ".png"), shipped);
            }
            Console.WriteLine($"total {total / 1024.0:0.0} KiB");
            if (renderedSeam != null)
            {
                Console.WriteLine($"loop seam as rendered: {renderedSeam}");
                Console.WriteLine($"loop seam as decoded:  {shippedSeam}");
            }
            return 0;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>Writes the file in its format and returns what it decodes back to, so the report shows what ships.</summary>
    private static double[] Write(Sound sound, double[] samples, string path, string work)
    {
        var wav = WavFile.Encode(samples, Synth.Rate);
        if (sound.Format == Format.Wav)
        {
            File.WriteAllBytes(path, wav);
            return WavFile.Decode(wav).Samples;
        }
        // Temporary names come from the sound's name alone, so names must be unique within the
        // catalogue.
        string source = Path.Combine(work, sound.Name + ".wav");
        string decoded = Path.Combine(work, sound.Name + ".decoded.wav");
        File.WriteAllBytes(source, wav);
        // Any format other than Wav or Mp3 falls to the Ogg branch, so a new Format member needs
        // its own case here.
        if (sound.Format == Format.Mp3)
        {
            Encoders.Mp3(source, path);
            Encoders.DecodeMp3(path, decoded);
        }
        else
        {
            Encoders.Ogg(source, path);
            Encoders.DecodeOgg(path, decoded);
        }
        return WavFile.Decode(File.ReadAllBytes(decoded)).Samples;
    }

    /// <summary>The game finds sounds by base name, so a leftover file in another format would shadow the new one.</summary>
    private static void RemoveOtherFormats(string folder, Sound sound)
    {
        foreach (string ext in AudioExtensions)
        {
            string other = Path.Combine(folder, sound.Name + ext);
            if (other != Path.Combine(folder, sound.FileName) && File.Exists(other)) File.Delete(other);
        }
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine(problem);
        Console.Error.WriteLine("usage: dotnet run --project tools/SoundSynth -- <output folder> [--preview <png folder>]");
        return 2;
    }
}
