using CsCheck;
using Xunit.Abstractions;
using Curbside.Runtime.Prefs;
using Curbside.Tests.Support;

namespace Curbside.Tests.Runtime;

/// <summary>
/// Two copies of the game on one folder, their earnings, runs, bests, settings, purchases, saves and kills in any
/// order, against a plain model of what the file must hold. A failure shrinks to its shortest order of steps.
/// </summary>
public class PrefsModelTests(ITestOutputHelper output)
{
    public abstract record Step(int Copy);
    public sealed record Earn(int Copy, int Amount) : Step(Copy);
    public sealed record Play(int Copy) : Step(Copy);
    public sealed record Score(int Copy, int Points) : Step(Copy);
    public sealed record Choose(int Copy, int Level) : Step(Copy);
    public sealed record Buy(int Copy, int Item, int Price) : Step(Copy);
    public sealed record Save(int Copy) : Step(Copy);
    /// <summary>The copy dies with its unsaved changes and is started again.</summary>
    public sealed record Kill(int Copy) : Step(Copy);

    const string Cash = "TotalEarning", Played = "TotalPlayedCount", Best = "bestScoreOneWay", Level = "LevelIndex";

    static readonly Gen<Step> AnyStep = Gen.Int[0, 1].SelectMany(copy => Gen.Frequency(
        (4, Gen.Int[0, 600].Select(a => (Step)new Earn(copy, a))),
        (2, Gen.Const((Step)new Play(copy))),
        (2, Gen.Int[0, 1000].Select(p => (Step)new Score(copy, p))),
        (1, Gen.Int[0, 14].Select(l => (Step)new Choose(copy, l))),
        (2, Gen.Select(Gen.Int[1, 3], Gen.Int[100, 900], (i, p) => (Step)new Buy(copy, i, p))),
        (3, Gen.Const((Step)new Save(copy))),
        (1, Gen.Const((Step)new Kill(copy)))));

    /// <summary>What one copy holds in memory and has not saved, as the model sees it.</summary>
    sealed class CopyModel
    {
        public int UnsavedCash, UnsavedRuns;
        public int? UnsavedBest, UnsavedLevel;
        public int Level; // what it shows: as loaded, or as it chose
        public bool HasLevel;
    }

    /// <summary>The file as it must be.</summary>
    sealed class FileModel
    {
        public int Cash, Played, Best, Level;
        public bool HasLevel;
        public readonly bool[] Owned = new bool[4];
    }

    static void Apply(Step[] steps)
    {
        var dir = GameProcess.TempDir();
        try
        {
            var file = new FileModel();
            var stores = new[] { PrefsStore.Open(dir), PrefsStore.Open(dir) };
            var copies = new[] { new CopyModel(), new CopyModel() };
            foreach (var step in steps)
            {
                var (store, copy) = (stores[step.Copy], copies[step.Copy]);
                switch (step)
                {
                    case Earn e:
                        store.AddInt(Cash, e.Amount, 0, int.MaxValue);
                        copy.UnsavedCash += e.Amount;
                        break;
                    case Play:
                        store.AddInt(Played, 1, 0, int.MaxValue);
                        copy.UnsavedRuns++;
                        break;
                    case Score s:
                        store.MaxInt(Best, s.Points);
                        copy.UnsavedBest = Math.Max(copy.UnsavedBest ?? 0, s.Points);
                        break;
                    case Choose c:
                        store.SetInt(Level, c.Level);
                        // setting what memory holds already is no change, so nothing is written for it
                        if (!copy.HasLevel || c.Level != copy.Level) copy.UnsavedLevel = c.Level;
                        (copy.Level, copy.HasLevel) = (c.Level, true);
                        break;
                    case Save:
                        Assert.True(store.SaveNow(), store.SaveError);
                        Land(file, copy);
                        break;
                    case Buy b:
                    {
                        var outcome = store.TryPurchase(Cash, b.Price, "Car" + b.Item);
                        Land(file, copy);
                        var bought = file.Cash >= b.Price;
                        Assert.Equal(bought ? PurchaseOutcome.Bought : PurchaseOutcome.Short, outcome.Outcome);
                        if (bought)
                        {
                            file.Cash -= b.Price;
                            file.Owned[b.Item] = true;
                        }
                        Assert.Equal(file.Cash, outcome.Cash);
                        Assert.Equal(file.Cash, store.GetInt(Cash));
                        break;
                    }
                    case Kill:
                        stores[step.Copy] = PrefsStore.Open(dir);
                        copies[step.Copy] = new CopyModel { Level = file.Level, HasLevel = file.HasLevel };
                        break;
                }
                Check(dir, file);
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>A save: the copy's additions add, its best merges by the larger, its choice stands.</summary>
    static void Land(FileModel file, CopyModel copy)
    {
        file.Cash += copy.UnsavedCash;
        file.Played += copy.UnsavedRuns;
        file.Best = Math.Max(file.Best, copy.UnsavedBest ?? 0);
        if (copy.UnsavedLevel is { } level) (file.Level, file.HasLevel) = (level, true);
        (copy.UnsavedCash, copy.UnsavedRuns, copy.UnsavedBest, copy.UnsavedLevel) = (0, 0, null, null);
    }

    static void Check(string dir, FileModel file)
    {
        var disk = PrefsStore.Open(dir);
        Assert.Equal(file.Cash, disk.GetInt(Cash));
        Assert.Equal(file.Played, disk.GetInt(Played));
        Assert.Equal(file.Best, disk.GetInt(Best));
        Assert.Equal(file.Level, disk.GetInt(Level));
        for (var i = 1; i < file.Owned.Length; i++) Assert.Equal(file.Owned[i], disk.GetInt("Car" + i) == 1);
    }

    [Fact]
    public void Any_interleaving_of_two_copies_leaves_the_file_the_model_says()
    {
        // CsCheck_Time=SECONDS runs it for longer by hand
        AnyStep.Array[1, 40].Sample(Apply, writeLine: output.WriteLine, iter: 500, threads: 4,
            print: steps => string.Join(", ", steps.Select(s => s.ToString())));
    }

    /// <summary>Orders the sampler found or that once broke the store, kept as they shrank.</summary>
    public static TheoryData<Step[]> KnownOrders() => new()
    {
        // a copy that read $8,000 buys after the other spent most of it
        new Step[] { new Earn(0, 500), new Save(0), new Kill(1), new Buy(0, 1, 400), new Buy(1, 2, 300) },
        // a lower best saved after a higher one
        new Step[] { new Score(0, 900), new Save(0), new Score(1, 400), new Save(1) },
        // runs counted by both copies
        new Step[] { new Play(0), new Play(1), new Save(0), new Save(1), new Play(1), new Save(1) },
        // found by the sampler: a copy started before there was any cash buys with what the other saved since
        // (its purchase took the cash missing from its memory for a deletion, and found $0)
        new Step[] { new Earn(1, 574), new Kill(0), new Save(1), new Buy(0, 3, 211) },
        // a purchase carries the copy's unsaved earning, a kill drops the other's
        new Step[] { new Earn(0, 300), new Earn(1, 200), new Kill(1), new Buy(0, 3, 300) },
    };

    [Theory]
    [MemberData(nameof(KnownOrders))]
    public void A_known_order_leaves_the_file_the_model_says(Step[] steps) => Apply(steps);
}
