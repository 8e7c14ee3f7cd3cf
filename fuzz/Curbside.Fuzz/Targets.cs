using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Curbside.Desktop;
using Curbside.Game.Content;
using Curbside.Game.Content.Sounds;
using Curbside.Game.Core;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;

namespace Curbside.Fuzz;

/// <summary>
/// One entry per parser of outside input. Each takes the fuzzer's bytes and throws only for a real fault: what a
/// player or an attacker can hand the game must be refused with a message, never crash it.
/// </summary>
public static class Targets
{
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>
    {
        ["prefs"] = SaveFile,
        ["script"] = Script,
        ["cmdline"] = CommandLineArgs,
        ["replay"] = ReplayFile,
    };

    /// <summary>
    /// The save file: parsed as the game loads it; whatever it reads must be written and read back to the same
    /// values (what the game writes, it reads).
    /// </summary>
    public static void SaveFile(byte[] bytes)
    {
        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        var unknown = new PrefsFormat.Unknown();
        if (!PrefsFormat.TryRead(bytes, values, unknown, out _)) return;
        var written = PrefsFormat.WriteReadable(values, unknown);
        if (written == null)
        {
            if (bytes.Length * 2 < PrefsFormat.MaxBytes) throw new InvalidOperationException("a small file could not be written back");
            return;
        }
        var again = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        if (!PrefsFormat.TryRead(written, again, new PrefsFormat.Unknown(), out var error))
            throw new InvalidOperationException("the game refused the file it wrote: " + error);
        if (again.Count != values.Count) throw new InvalidOperationException("keys were lost writing the file back");
        foreach (var (key, value) in values)
            if (!again.TryGetValue(key, out var back) || !back.SameAs(value))
                throw new InvalidOperationException($"{key} changed writing the file back");
    }

    private static GameHost? s_host;

    /// <summary>A script, played for at most a few seconds on one headless game kept between inputs.</summary>
    public static void Script(byte[] bytes)
    {
        GameSounds.Bank ??= SoundBank.Create();
        s_host ??= MonkeyMode.NewGame(1, PrefsStore.InMemory(), SceneNames.MainMenu);
        if (s_host.Runtime.Platform.QuitRequested)
        {
            // a script that said yes to quitting: a new game, as a player would start one
            s_host.Runtime.Shutdown();
            s_host = MonkeyMode.NewGame(1, PrefsStore.InMemory(), SceneNames.MainMenu);
        }
        var runner = new ScriptRunner(s_host, ScriptRunner.Decode(bytes), TextWriter.Null) { Screenshot = _ => { } };
        runner.Run(maxFrames: 240);
    }

    /// <summary>
    /// A replay file. The fuzzer's bytes are the body before it is deflated and sealed with its checksum, so the
    /// mutations reach the parser instead of failing the checksum; what it reads must be written and read back.
    /// </summary>
    public static void ReplayFile(byte[] body)
    {
        var replay = Replay.FromBytes(Seal(body), out _);
        if (replay == null) return;
        var again = Replay.FromBytes(replay.ToBytes(), out var error)
            ?? throw new InvalidOperationException("the game refused the replay it wrote: " + error);
        if (again.FrameCount != replay.FrameCount || again.Save.Count != replay.Save.Count || again.Closing != replay.Closing)
            throw new InvalidOperationException("the replay changed writing it back");
    }

    /// <summary>A body as a replay file holds it: magic word, length, deflated body, SHA-256 of that.</summary>
    public static byte[] Seal(byte[] body)
    {
        using var deflated = new MemoryStream();
        using (var z = new DeflateStream(deflated, CompressionLevel.Fastest, leaveOpen: true)) z.Write(body);
        var payload = deflated.ToArray();
        var file = new byte[8 + 4 + payload.Length + 32];
        "CURBRPL1"u8.CopyTo(file);
        BitConverter.TryWriteBytes(file.AsSpan(8), payload.Length);
        payload.CopyTo(file, 12);
        SHA256.HashData(payload).CopyTo(file, 12 + payload.Length);
        return file;
    }

    /// <summary>The command line: arguments parted by NUL or newline bytes.</summary>
    public static void CommandLineArgs(byte[] bytes)
    {
        var args = Encoding.UTF8.GetString(bytes).Split('\0', '\n');
        var cmd = CommandLine.Parse(args, out var error);
        if (cmd == null && string.IsNullOrEmpty(error)) throw new InvalidOperationException("refused without a reason");
        if (error != null) _ = ScriptRunner.Printable(error);
    }
}
