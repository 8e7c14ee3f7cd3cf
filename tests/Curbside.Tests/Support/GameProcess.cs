/*
 * Starts the game as a child process with redirected output, waits for it to end and returns its
 * exit code and text, and also makes temporary directories for tests.
 */
using System.Diagnostics;

namespace Curbside.Tests.Support;

/// <summary>
/// Runs the real program as a child process: the build beside the tests, or the executable that
/// CURBSIDE_EXE names (a packaged build, so the same tests check what players download).
/// </summary>
public static class GameProcess
{
    /// <summary>
    /// Read once when the class is first used; an empty value counts as unset.
    /// </summary>
    public static readonly string? PackagedExe = Environment.GetEnvironmentVariable("CURBSIDE_EXE") is { Length: > 0 } exe
        ? Path.GetFullPath(exe)
        : null;

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string LastLine => Stdout.TrimEnd().Split('\n')[^1];
    }

    public static Result Run(params string[] args) => Run(null, args);

    public static Result Run(IDictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(PackagedExe ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The dll must be the first argument, because dotnet passes what follows to the program.
        if (PackagedExe == null) psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "curbside.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A null value removes a variable the child would otherwise inherit.
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs, since a full pipe would block it and the
        // wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not stop"); }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "curbside-test-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }
}
