using Curbside.Fuzz;

namespace Curbside.Tests.Fuzz;

/// <summary>
/// Every seed of the fuzzers and every input that ever crashed one, through the same target: a parser of outside
/// input must refuse what it cannot use, never throw.
/// </summary>
public class FuzzReplayTests
{
    private static string FuzzFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "fuzz", "corpus"))) return Path.Combine(dir.FullName, "fuzz");
        throw new DirectoryNotFoundException("no fuzz/corpus above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string, string> Inputs()
    {
        var data = new TheoryData<string, string>();
        var root = FuzzFolder();
        foreach (var kind in new[] { "corpus", "crashes" })
            foreach (var target in Targets.All.Keys)
            {
                var dir = Path.Combine(root, kind, target);
                if (!Directory.Exists(dir)) continue;
                foreach (var file in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
                    if (Path.GetFileName(file) != ".gitkeep") data.Add(target, Path.GetRelativePath(root, file));
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_kept_input_goes_through_its_parser_without_a_fault(string target, string file) =>
        Targets.All[target](File.ReadAllBytes(Path.Combine(FuzzFolder(), file)));
}
