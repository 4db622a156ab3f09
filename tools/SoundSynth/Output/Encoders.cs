using System.Diagnostics;

namespace SoundSynth.Output;

/// <summary>
/// Compressed formats come from Debian's command-line encoders (packages lame and vorbis-tools) rather
/// than from a codec of our own.
/// </summary>
internal static class Encoders
{
    public static void Mp3(string wav, string mp3) =>
        Run("lame", "lame", "--quiet", "-m", "m", "-b", "96", wav, mp3);

    /// <summary>Fixed stream serial: oggenc picks a random one otherwise, and the file would change on every run.</summary>
    public static void Ogg(string wav, string ogg) =>
        Run("oggenc", "vorbis-tools", "--quiet", "-q", "4", "--serial", "20240", "-o", ogg, wav);

    public static void DecodeMp3(string mp3, string wav) =>
        Run("lame", "lame", "--quiet", "--decode", mp3, wav);

    public static void DecodeOgg(string ogg, string wav) =>
        Run("oggdec", "vorbis-tools", "--quiet", "-o", wav, ogg);

    private static void Run(string tool, string package, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args) info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException($"Could not start {tool}");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException($"'{tool}' was not found; install it with: apt-get install -y {package}");
        }
        using (process)
        {
            var stdout = process.StandardOutput.ReadToEndAsync();
            string stderr = process.StandardError.ReadToEnd();
            process.WaitForExit();
            _ = stdout.Result;
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"{tool} failed ({process.ExitCode}): {stderr.Trim()}");
        }
    }
}
