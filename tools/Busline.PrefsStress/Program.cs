using Busline.Engine;

// Writes the preference store in a tight loop until killed, so a reader can tell a whole file from a torn one.
//   DATA_DIR           one save per write: every write sets "Gen" and "Mirror" to the same counter, plus "Pad" keys
//   DATA_DIR --frames  writes grouped as a frame groups them: a parking finish per frame (minutes, seconds, level,
//                      coins), always consistent with each other: Minutes*60+Seconds = Level, Coins = 5*Level
if (args.Length < 1 || (args.Length > 1 && args[1] != "--frames")) { Console.Error.WriteLine("usage: Busline.PrefsStress DATA_DIR [--frames]"); return 2; }
var log = new Log { Echo = false };
var store = new FilePrefStore(args[0], log);
if (args.Length > 1)
{
    int level = store.GetInt("Level");
    Console.Out.WriteLine("ready");
    Console.Out.Flush();
    while (true)
    {
        level++;
        store.BeginFrame();
        store.SetFloat("Minutes", level / 60);
        store.SetFloat("Seconds", level % 60);
        store.SetInt("Level", level);
        store.SetInt("Coins", 5 * level);
        store.EndFrame();
    }
}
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
