using System.Globalization;
using Dadur.Platform;

// Opens the preference store in the folder given as the first argument and flushes bursts of
// writes until it is killed. Burst n writes every key of the burst with values made from n and
// flushes them in one go; after each flush it prints "flushed n" so that the parent knows which
// bursts must survive. With "background", burst n hands "burst" and then each key to the store's
// flush worker on its own, in key order, and prints "flushed n" once the worker has written them.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Dadur.StoreCrash <folder> [keys per burst] [background]");
    return 2;
}
int keys = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
bool background = args.Length > 2 && args[2] == "background";
PreferenceStore store = PreferenceStore.Open(args[0]);
int start = store.GetInt("burst", 0) + 1;
string padding = new('x', 300);
for (int n = start; ; n++)
{
    store.SetInt("burst", n);
    if (background) store.FlushInBackground();
    for (int k = 0; k < keys; k++)
    {
        string key = "k" + k.ToString(CultureInfo.InvariantCulture);
        store.SetInt(key + ".int", n);
        store.SetFloat(key + ".float", n + 0.5f);
        store.SetString(key + ".text", n.ToString(CultureInfo.InvariantCulture) + padding);
        if (background) store.FlushInBackground();
    }
    store.Flush();
    Console.Out.WriteLine("flushed " + n.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
