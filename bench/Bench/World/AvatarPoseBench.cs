/*
 * Benchmarks avatar posing alone: Setup builds the rigs with fixed animation inputs, and Pose200
 * calls Pose on each one directly, without ticking the engine.
 */
using BenchmarkDotNet.Attributes;
using TeloVarin.Platform.Avatars;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Bench.World;

/// <summary>Posing 200 avatars for one frame, walking, sitting and emoting.</summary>
[MemoryDiagnoser]
public class AvatarPoseBench
{
    private const int Avatars = 200;

    private AvatarRig[] _rigs = [];
    private Engine _engine = null!;

    private sealed class Fixed(float forward, bool sit, int emote) : IPoseParameters
    {
        /// <summary>
        /// Answers 0.2 for any float but Forward; GetBool and GetInteger ignore the name
        /// altogether.
        /// </summary>
        public float GetFloat(string name) => name == "Forward" ? forward : 0.2f;

        public bool GetBool(string name) => sit;

        public int GetInteger(string name) => emote;
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new FakeClock());
        _engine.MakeCurrent();
        _rigs = new AvatarRig[Avatars];
        for (var i = 0; i < Avatars; i++)
        {
            var so = new SceneObject("Avatar" + i);
            // Kept inactive until Description and Parameters are set, so the rig is not activated
            // half configured.
            so.SetActive(false);
            var rig = so.AddComponent<AvatarRig>();
            rig.Description = AvatarCatalog.Templates[i % AvatarCatalog.Templates.Count];
            // The periods 3, 7 and 5 share no factor, so the mix repeats only after 105 avatars;
            // avatar 21 has forward 1, sits and has emote 1.
            rig.Parameters = new Fixed(i % 3 == 0 ? 1f : 0.5f, i % 7 == 0, i % 5);
            so.SetActive(true);
            _rigs[i] = rig;
        }
    }

    [Benchmark]
    public void Pose200()
    {
        foreach (var rig in _rigs)
            rig.Pose(0.02f);
    }
}
