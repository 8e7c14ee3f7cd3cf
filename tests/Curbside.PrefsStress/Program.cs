// Saves prefs in a tight loop until killed, for the crash tests.
// Every save holds one counter N under all int keys and inside the string, so a torn or
// mixed file shows up as keys that disagree; each save also adds 7 to "cash", the way the
// game adds earnings, so a lost addition shows. Prints N after each save has landed.
using System.Globalization;
using Curbside.Runtime.Prefs;

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Curbside.PrefsStress FOLDER SEED");
    return 2;
}

string[] intKeys = ["a", "b", "c", "d", "e"];
var random = new Random(int.Parse(args[1], CultureInfo.InvariantCulture));
var store = PrefsStore.Open(args[0], line => Console.Error.WriteLine(line));
int n = store.GetInt(intKeys[0]);
var output = Console.Out;

while (true)
{
    n++;
    foreach (string key in intKeys)
        store.SetInt(key, n);
    // Varying length, so the file grows and shrinks between saves.
    store.SetString("s", n.ToString(CultureInfo.InvariantCulture) + new string('x', random.Next(0, 4000)));
    store.AddInt("cash", 7);
    // as the game saves at exit: waiting for the other copy's save, where a frame would try again next frame
    if (!store.SaveNow() || store.IsDirty)
        return 1;
    output.WriteLine(n.ToString(CultureInfo.InvariantCulture));
    output.Flush();
}
