using Fusebox.Engine;

// Writes the store in a loop until killed: key "n" counts up, and "k<i mod 50>" holds i, so a reader
// can check that what survives a kill is one consistent state.
var dir = args[0];
var store = new KeyValueStore(dir, new Log { ToConsole = false });
var first = store.GetInt("n") + 1;
for (var i = first; ; i++)
{
    store.SetInt("k" + (i % 50), i);
    store.SetInt("n", i);
    if (i == first + 5) Console.WriteLine("writing");
}
