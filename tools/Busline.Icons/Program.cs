using Busline.Desktop.Window;
using Busline.Game.Content;

// Writes the game's icon into a hicolor icon tree: DIR/hicolor/NxN/apps/busline.png for every packaged size.
// Run after changing the icon's painting: dotnet run --project tools/Busline.Icons -- packaging/icons
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: Busline.Icons DIR   (writes DIR/hicolor/NxN/apps/busline.png)");
    return 2;
}
Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
foreach (int size in AppIcon.PackagedSizes)
{
    var dir = Path.Combine(args[0], "hicolor", $"{size}x{size}", "apps");
    Directory.CreateDirectory(dir);
    var path = Path.Combine(dir, "busline.png");
    if (!IconImage.WritePng(size, path))
    {
        Console.Error.WriteLine($"Busline.Icons: error: could not write {path}");
        return 1;
    }
    Console.WriteLine(path);
}
return 0;
