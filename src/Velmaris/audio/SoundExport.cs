namespace Velmaris.Audio;

/// <summary>The tool behind `velmaris --export-sounds DIR`: the six effects as WAV files.</summary>
public static class SoundExport
{
    /// <summary>
    /// Synthesises the six clips and writes each as "NAME.wav" (16-bit mono, 44,100 Hz) into
    /// <paramref name="dir"/>, creating it when needed. Returns the process exit code: 0 when every
    /// file was written, 1 (with a message on standard error) otherwise.
    /// </summary>
    public static int Run(string dir, bool english = false)
    {
        try
        {
            Directory.CreateDirectory(dir);
            foreach (var clip in SfxPlayer.MakeAll())
            {
                string path = Path.Combine(dir, clip.Name + ".wav");
                File.WriteAllBytes(path, WavFile.Encode(clip.Samples, clip.Frequency));
                Console.WriteLine(path);
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine((english ? "velmaris: cannot write the sounds to " : "velmaris: 无法写入音效文件到 ") + dir + ": " + e.Message);
            return 1;
        }
    }
}
