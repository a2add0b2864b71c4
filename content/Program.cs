/*
 * Checks the arguments, builds and writes each scene's package, then the media, and exits with 2
 * for bad usage, 1 for a caught build failure and 0 on success.
 */
using System.Diagnostics;
using TeloVarin.Content;
using TeloVarin.Content.Media;
using TeloVarin.Content.Output;
using TeloVarin.Content.Scenes;
using TeloVarin.Platform.Content;

// TeloVarin.Content --out DIR: the content packages into DIR/packages, the server's media into DIR/media and DIR/courseware.
if (args.Length != 2 || args[0] != "--out")
{
    Console.Error.WriteLine("usage: TeloVarin.Content --out DIR");
    return 2;
}

var clock = Stopwatch.StartNew();
var output = new OutputFolder(args[1]);
var registry = PackageBuild.Registry();
try
{
    foreach (var source in ContentScene.All)
        output.Write(Path.Combine("packages", source.PackageName), PackageBuild.Build(source, registry));
    MediaBuild.Write(output);
}
catch (Exception e) when (e is ContentException or InvalidOperationException or IOException)
{
    Console.Error.WriteLine($"content build failed: {e.Message}");
    return 1;
}

// Must follow the package loop: OutputFolder deletes files this run has not recorded, so an
// earlier call would remove packages still waiting to be compared.
output.RemoveOthers("packages");
Console.WriteLine($"content: {ContentScene.All.Count} packages and media in {output.Root} ({output.Rewritten} rewritten, {output.Unchanged} unchanged, {clock.ElapsedMilliseconds} ms)");
return 0;
