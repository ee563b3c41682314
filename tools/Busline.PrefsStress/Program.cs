using Busline.Engine;

// Writes the preference store in a tight loop until killed. Every write sets "Gen" and "Mirror" to the
// same counter and "Size" padding keys, so a reader can tell a whole file from a torn one.
if (args.Length < 1) { Console.Error.WriteLine("usage: Busline.PrefsStress DATA_DIR"); return 2; }
var log = new Log { Echo = false };
var store = new FilePrefStore(args[0], log);
int gen = store.GetInt("Gen");
store.SetInt("Mirror", gen); // a kill may have landed between the two writes last time
Console.Out.WriteLine("ready");
Console.Out.Flush();
while (true)
{
    gen++;
    // one write per key: the file is rewritten each time, so a kill can land between any two
    store.SetInt("Gen", gen);
    store.SetInt("Pad" + (gen % 40), gen);
    store.SetInt("Mirror", gen);
}
