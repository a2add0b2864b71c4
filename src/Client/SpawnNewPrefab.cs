/*
 * Copies random templates under this object's own transform. The children of that transform are
 * the crowd: no separate list is kept, and they are what gets removed and counted. Spawning and
 * both removals end in UpdateCount, which writes the child count to the label if there is one.
 */
using System.Globalization;
using TeloVarin.Client.Player;
using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client;

/// <summary>A test-scene aid: fills the scene with animated figures at the avatar's place to load the crowd.</summary>
public sealed class SpawnNewPrefab : Behaviour
{
    public const string IndexParameter = "index";

    public Label? count;
    public List<SceneObject> prefabs = new();

    private static Random Dice => Random.Shared;

    public void SpawnNewNpc()
    {
        if (prefabs.Count > 0)
        {
            var template = prefabs[Dice.Next(prefabs.Count)];
            var at = AvatarController.CurrentAvatar?.Transform;
            var copy = EngineObject.Instantiate(template, Transform);
            if (at is not null)
                copy.Transform.SetPositionAndRotation(at.Position, at.Rotation);
            copy.SetActive(true);
            // Each animator in the copy draws its own number from 1 to 5, as the upper bound of
            // Next is exclusive.
            foreach (var animator in copy.GetComponentsInChildren<Animator>())
                animator.SetInteger(IndexParameter, Dice.Next(1, 6));
        }

        UpdateCount();
    }

    public void RemoveNpc()
    {
        if (Transform.ChildCount > 0)
            EngineObject.DestroyImmediate(Transform.GetChild(Transform.ChildCount - 1).SceneObject);
        UpdateCount();
    }

    public void RemoveAll()
    {
        // Runs from the last child down, so removing one does not shift the indexes still to
        // visit.
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
            EngineObject.DestroyImmediate(Transform.GetChild(i).SceneObject);
        UpdateCount();
    }

    public void UpdateCount()
    {
        if (count is not null)
            count.Text = Transform.ChildCount.ToString(CultureInfo.InvariantCulture);
    }
}
