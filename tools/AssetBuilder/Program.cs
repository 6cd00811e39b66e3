/*
 * Reads the options, then runs the sprite, icon and audio steps in that order, each only when its
 * option was given. The process returns 0 on success, 1 when an exception listed at the end stops
 * a step, and 2 for wrong usage. Files of steps that finished before a failure stay in place.
 */
using Brimwell.AssetBuilder;
using Brimwell.AssetBuilder.Audio;

string art = null, outDir = null, audioOut = null, debugDir = null, icon = null, iconOut = null;
for (int i = 0; i < args.Length; i++)
{
    // Moves the loop's own index on, so the value taken is not read again as an option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
    switch (args[i])
    {
        case "--art": art = Next(); break;
        case "--out": outDir = Next(); break;
        case "--audio-out": audioOut = Next(); break;
        case "--debug-out": debugDir = Next(); break;
        case "--icon": icon = Next(); break;
        case "--icon-out": iconOut = Next(); break;
        default:
            Console.Error.WriteLine("usage: AssetBuilder --art <dir> --out <dir> [--audio-out <dir>] [--debug-out <dir>] [--icon <svg> --icon-out <dir>]");
            return 2;
    }
}
// Output folders alone ask for no work, so they count as wrong usage.
if (art == null && audioOut == null && icon == null)
{
    Console.Error.WriteLine("usage: AssetBuilder --art <dir> --out <dir> [--audio-out <dir>] [--debug-out <dir>] [--icon <svg> --icon-out <dir>]");
    return 2;
}
try
{
    if (art != null)
    {
        if (outDir == null) throw new ArgumentException("--art needs --out");
        SpriteBuilder.Build(art, outDir, debugDir);
    }
    if (icon != null)
    {
        if (iconOut == null) throw new ArgumentException("--icon needs --icon-out");
        IconBuilder.Build(icon, iconOut);
    }
    if (audioOut != null)
    {
        Directory.CreateDirectory(audioOut);
        // Clips are written at the same time, so names must differ: AtomicWrite derives its
        // temporary file from the target and the process id.
        Parallel.ForEach(AudioSynth.ClipNames, name =>
        {
            var bytes = Wav.Encode(AudioSynth.Render(name));
            SpriteBuilder.AtomicWrite(Path.Combine(audioOut, name + ".wav"), s => s.Write(bytes));
        });
        Console.WriteLine($"AssetBuilder: {AudioSynth.ClipNames.Length} clips in {audioOut}");
    }
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or InvalidOperationException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine("AssetBuilder: error: " + e.Message);
    return 1;
}
