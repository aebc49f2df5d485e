/*
 * Starts the built program under dotnet and gathers standard output and error into one buffer.
 * Reader callbacks fill it on other threads while tests poll or wait, so every access takes the
 * lock on the buffer. Run covers programs that end by themselves; a test that needs a live one
 * creates the object, uses WaitFor, and relies on Dispose to kill it.
 */
using System.Diagnostics;
using System.Text;

namespace Velmaris.Tests.Desktop;

/// <summary>Runs the real `velmaris` program (built next to the tests) as a child process.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    public GameProcess(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "velmaris.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        // Data is null when a stream closes, which merely adds an empty line.
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        // Without these reads the child could fill a pipe and block.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The program's process id.</summary>
    public int Id => process.Id;

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    /// <summary>Waits for the program to end; its exit code, or throws after <paramref name="seconds"/>.</summary>
    public int Wait(double seconds = 60)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("velmaris did not exit in time:\n" + Output);
        }
        // The timed wait can return before the last output has been delivered; this one waits for
        // the readers as well, so Output is complete.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Polls until the output contains <paramref name="text"/>; false after the time-out.</summary>
    public bool WaitFor(string text, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (Output.Contains(text, StringComparison.Ordinal)) return true;
            // The text may have arrived between the check above and the exit, so look once more.
            if (process.HasExited) return Output.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        return false;
    }

    public static (int code, string output) Run(params string[] args)
    {
        using var p = new GameProcess(args);
        int code = p.Wait();
        return (code, p.Output);
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
