using BenchmarkDotNet.Attributes;
using TeloVarin.Content;
using TeloVarin.Content.Output;
using TeloVarin.Content.Scenes;
using TeloVarin.Platform.Content;

namespace TeloVarin.Bench.Content;

/// <summary>
/// The content build's own work: building and checking all eight packages in memory, and an unchanged
/// build's pass over the output folder (every package compared, nothing rewritten). The clips are made by
/// ffmpeg only on a cold build and are left out.
/// </summary>
[MemoryDiagnoser]
public class ContentBuildBench
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "content-bench-" + Guid.NewGuid().ToString("N"));
    private ContentTypeRegistry _registry = null!;

    [GlobalSetup]
    public void Setup()
    {
        _registry = PackageBuild.Registry();
        WritePackages();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public int BuildAllPackages() => ContentScene.All.Sum(s => PackageBuild.Build(s, _registry).Length);

    [Benchmark]
    public int UnchangedBuild() => WritePackages().Unchanged;

    private OutputFolder WritePackages()
    {
        var output = new OutputFolder(_folder);
        foreach (var source in ContentScene.All)
            output.Write(Path.Combine("packages", source.PackageName), PackageBuild.Build(source, _registry));
        return output;
    }
}
