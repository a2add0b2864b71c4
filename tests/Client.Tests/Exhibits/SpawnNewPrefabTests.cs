/*
 * Takes one spawner through a removal with nothing spawned, forty spawns, one removal and a full
 * clear, checking along the way that the count label follows its number of children.
 */
using TeloVarin.Platform.Animation;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit;

namespace TeloVarin.Client.Tests.Exhibits;

public sealed class SpawnNewPrefabTests : IDisposable
{
    private readonly TestStage _stage = new();

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void FiguresAreAddedWithADanceFromOneToFiveAndRemovedOneByOneOrAllAtOnce()
    {
        var spawner = _stage.Add<SpawnNewPrefab>("Spawner");
        spawner.count = _stage.Create("Count").AddComponent<Label>();
        var template = _stage.Create("Figure");
        template.AddComponent<Animator>().Controller = new AnimatorController().AddParameter(SpawnNewPrefab.IndexParameter, AnimatorParameterType.Int);
        template.SetActive(false);
        spawner.prefabs.Add(template);

        spawner.RemoveNpc();
        Assert.Equal("0", spawner.count.Text);
        for (var i = 0; i < 40; i++)
            spawner.SpawnNewNpc();
        Assert.Equal("40", spawner.count.Text);
        // The template was switched off before it was copied, so inactive children are searched
        // too.
        var dances = spawner.GetComponentsInChildren<Animator>(includeInactive: true).Select(a => a.GetInteger(SpawnNewPrefab.IndexParameter)).ToArray();
        Assert.All(dances, d => Assert.InRange(d, 1, 5));
        // With an even choice among five dances, forty spawns miss the 5 with a chance of 0.8^40,
        // about 0.00013, so the upper bound is seen in practice.
        Assert.Contains(5, dances);

        spawner.RemoveNpc();
        Assert.Equal(39, spawner.Transform.ChildCount);
        Assert.Equal("39", spawner.count.Text);
        spawner.RemoveAll();
        Assert.Equal(0, spawner.Transform.ChildCount);
        Assert.Equal("0", spawner.count.Text);
    }
}
