// curbside-fuzz TARGET: runs one target under AFL++ (see fuzz/run.sh); curbside-fuzz TARGET FILE... replays inputs.
using Curbside.Fuzz;
using SharpFuzz;

if (args.Length < 1 || !Targets.All.TryGetValue(args[0], out var target))
{
    Console.Error.WriteLine($"usage: curbside-fuzz {string.Join("|", Targets.All.Keys)} [FILE...]");
    return 2;
}
if (args.Length > 1)
{
    foreach (var file in args[1..]) target(File.ReadAllBytes(file));
    return 0;
}
Fuzzer.OutOfProcess.Run(stream =>
{
    using var ms = new MemoryStream();
    stream.CopyTo(ms);
    target(ms.ToArray());
});
return 0;
