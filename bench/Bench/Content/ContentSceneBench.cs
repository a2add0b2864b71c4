/*
 * Times three stages of using a scene package apart from one another: opening the zip bytes,
 * checking the scene against a type registry, and loading it through engine ticks. Setup writes a
 * two-entry zip in memory and keeps its bytes, one opened package and the registry; Open parses
 * the bytes again, while Check and Load reuse the opened package.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Bench.Content;

/// <summary>Opening a package and checking and loading a content scene of 2,000 objects.</summary>
[MemoryDiagnoser]
public class ContentSceneBench
{
    private const int Objects = 2000;

    private byte[] _zip = [];
    private ContentPackage _package = null!;
    private ContentTypeRegistry _registry = null!;

    public sealed class Prop : Behaviour
    {
        public string label = "";
        public int index;
        public Vector3 offset;
        public Transform? anchor;
        public List<Transform> points = [];
    }

    [GlobalSetup]
    public void Setup()
    {
        var objects = new StringBuilder();
        for (var i = 1; i <= Objects; i++)
        {
            if (i > 1)
                objects.Append(',');
            // Objects 1 to 10 are roots and the rest hang under them: 11 gets parent 2 and 20 gets
            // parent 1, so a parent is always listed before its children.
            var parent = i > 10 ? $",\"parent\":{(i % 10) + 1}" : "";
            var anchor = (i % 10) + 1;
            // The type and field names in this text repeat those of Prop, so a rename there has to
            // be made here too.
            objects.Append($"{{\"id\":{i},\"name\":\"o{i}\"{parent},\"position\":[{i},0,1],\"components\":[{{\"type\":\"Prop\",\"fields\":{{\"label\":\"p{i}\",\"index\":{i},\"offset\":[0,1,0],\"anchor\":{{\"object\":{anchor}}},\"points\":[{{\"object\":1}},{{\"object\":2}}]}}}}]}}");
        }

        var scene = $$"""{"format":"telovarin-content-scene","version":1,"objects":[{{objects}}]}""";
        var memory = new MemoryStream();
        // The zip's central directory is written when the archive is disposed, so the bytes can be
        // taken only after this block.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, "manifest.json", """{"format":"telovarin-content-package","version":1,"scenes":["scenes/big.json"]}""");
            Write(zip, "scenes/big.json", scene);
        }

        _zip = memory.ToArray();
        _package = ContentPackage.FromBytes("big", _zip);
        _registry = new ContentTypeRegistry().Register<Prop>();
    }

    [Benchmark]
    public int Open() => ContentPackage.FromBytes("big", _zip).ScenePaths.Count;

    [Benchmark]
    public int Check() => _package.CheckScene("scenes/big.json", _registry).ObjectCount;

    [Benchmark]
    public int Load()
    {
        var clock = new FakeClock();
        // A new engine for each call keeps objects loaded by earlier calls out of this one; its
        // creation is part of the measured time.
        var engine = new Engine(clock);
        engine.MakeCurrent();
        var operation = _package.LoadSceneAsync("scenes/big.json", _registry, checkOnWorker: false);
        while (!operation.IsDone)
        {
            clock.AdvanceSeconds(0.02);
            engine.Tick();
        }

        return operation.Scene!.RootCount;
    }

    private static void Write(ZipArchive zip, string path, string text)
    {
        // An archive in create mode allows one open entry at a time, so this stream must be closed
        // before the next call.
        using var stream = zip.CreateEntry(path).Open();
        stream.Write(Encoding.UTF8.GetBytes(text));
    }
}
