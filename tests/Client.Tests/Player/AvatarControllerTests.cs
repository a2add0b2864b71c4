/*
 * Covers AvatarController's static LoadAvatar and what depends on it: the avatar object, the
 * OnAvatarChanged event, the camera's points and the portraits. A load swaps the object at once,
 * but the event and the new CurrentAvatarId follow only when frames are stepped, so the tests
 * check before and after Step. Each test builds its own PlayerWorld, while the event is static and
 * outlives it, which is why handlers are removed in a finally block.
 */
using System.Numerics;
using TeloVarin.Client.Player;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Avatars;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Tests.Player;

[Collection(NetStaticsCollection.Name)]
public class AvatarControllerTests
{
    [Fact]
    public void LoadReplacesTheAvatarAtOnceAndAnnouncesItAFrameLater()
    {
        using var world = new PlayerWorld();
        var old = world.Avatar;
        Assert.Equal(0, AvatarController.CurrentAvatarId);
        var seen = new List<int>();
        // Kept in a variable so that the same delegate can be removed later.
        Action handler = () => seen.Add(AvatarController.CurrentAvatarId);
        AvatarController.OnAvatarChanged += handler;
        try
        {
            AvatarController.LoadAvatar(2);
            Assert.False(old.IsAlive());
            var avatar = AvatarController.CurrentAvatar!;
            Assert.NotSame(old, avatar);
            Assert.Same(world.Parts.Avatars.Transform, avatar.Transform.Parent);
            Assert.Equal(AvatarCatalog.Templates[2], avatar.GetComponent<AvatarRig>()!.Description);
            // Descendants leaves out the avatar's root, so this covers the objects below it.
            Assert.All(Descendants(avatar.Transform), t => Assert.Equal(SceneConstants.OwnAvatarLayer, t.SceneObject.Layer));
            Assert.Empty(seen);

            world.Stage.Step();
            // The handler read 0 although avatar 2 was loaded: the event is raised before
            // CurrentAvatarId changes, so listeners still see the previous id.
            Assert.Equal([0], seen);
            Assert.Equal(2, AvatarController.CurrentAvatarId);
        }
        finally
        {
            AvatarController.OnAvatarChanged -= handler;
        }
    }

    /// <summary>
    /// The two nearest invalid indices: there are six templates, 0 to 5, so 6 is the first one past
    /// the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void IndexOutsideTheTemplatesKeepsTheAvatar(int index)
    {
        using var world = new PlayerWorld();
        var avatar = world.Avatar;
        AvatarController.LoadAvatar(index);
        world.Stage.Step(2);
        Assert.Same(avatar, AvatarController.CurrentAvatar);
        Assert.Equal(0, AvatarController.CurrentAvatarId);
        Assert.Contains(world.Stage.LogsOf(LogKind.Warning), m => m.Text.Contains($"Avatar {index}"));
    }

    [Fact]
    public void SecondLoadOfTheSameAvatarInOneFrameDoesNothing()
    {
        using var world = new PlayerWorld();
        var events = 0;
        Action handler = () => events++;
        AvatarController.OnAvatarChanged += handler;
        try
        {
            AvatarController.LoadAvatar(3);
            var first = AvatarController.CurrentAvatar;
            // The first load of 3 is still waiting for its announcement, so this one must neither
            // build another avatar nor raise a second event.
            AvatarController.LoadAvatar(3);
            Assert.Same(first, AvatarController.CurrentAvatar);
            world.Stage.Step(2);
            Assert.Equal(1, events);
            Assert.Same(first, AvatarController.CurrentAvatar);
            Assert.Single(world.Parts.Avatars.GetComponentsInChildren<AvatarDescriptor>());
        }
        finally
        {
            AvatarController.OnAvatarChanged -= handler;
        }
    }

    [Fact]
    public void LoadCutOffByDeactivationDoesNotBlockTheNextLoadOfThatAvatar()
    {
        using var world = new PlayerWorld();
        AvatarController.LoadAvatar(3);
        // Deactivating the object stops the load before its announcement, so the id stays 0. If
        // avatar 3 were still noted as loading, the repeat check would swallow the second
        // LoadAvatar(3) below.
        world.Parts.Avatars.SceneObject.SetActive(false);
        world.Stage.Step(2);
        Assert.Equal(0, AvatarController.CurrentAvatarId);
        world.Parts.Avatars.SceneObject.SetActive(true);
        AvatarController.LoadAvatar(3);
        world.Stage.Step(2);
        Assert.Equal(3, AvatarController.CurrentAvatarId);
    }

    [Fact]
    public void EveryAvatarChangeMeasuresTheCameraDistanceAgain()
    {
        using var world = new PlayerWorld();
        var first = world.Player.cameraDistance;
        // The distance is that between the template's first-person and third-person points, so
        // avatars of different height give different values.
        Assert.Equal(Vector3.Distance(AvatarCatalog.Templates[0].FirstPersonPoint, AvatarCatalog.Templates[0].ThirdPersonPoint), first, 3);
        AvatarController.LoadAvatar(5); // a shorter avatar
        world.Stage.Step(2);
        var d = AvatarCatalog.Templates[5];
        Assert.Equal(Vector3.Distance(d.FirstPersonPoint, d.ThirdPersonPoint), world.Player.cameraDistance, 3);
        // The camera must also look at the new avatar's point, since the old avatar and its points
        // are destroyed.
        Assert.Same(world.Avatar.fpvPoint, world.Parts.Camera.lookatPoint);
    }

    [Fact]
    public void FirstAvatarChangeSettlesOnThirdPersonOnlyOnce()
    {
        // Starts without an avatar, so the load below is the very first change, and tpView is set
        // to false so that the switch to third person can be seen.
        using var world = new PlayerWorld(loadAvatar: false);
        world.Player.tpView = false;
        AvatarController.LoadAvatar(1);
        world.Stage.Step(2);
        Assert.True(world.Player.tpView);

        // The player now chooses first person. A later avatar change has to respect that and only
        // move the camera to the new eyes.
        world.Player.ChangeView();
        AvatarController.LoadAvatar(4);
        world.Stage.Step(2);
        Assert.False(world.Player.tpView);
        Assert.Same(world.Avatar.fpvPoint, world.Parts.Camera.targetPoint); // the new avatar's eyes, not the old one's
    }

    [Fact]
    public void PicturesOfEveryTemplateAreDrawnOnceAtStart()
    {
        using var world = new PlayerWorld(loadAvatar: false);
        var avatars = world.Parts.Avatars;
        Assert.Equal(6, avatars.avatarImages.Count);
        Assert.Equal(6, avatars.avatarLargeImages.Count);
        // the stage and its cameras are gone again after the first frame
        Assert.Empty(world.Parts.Avatars.GetComponent<AvatarPortraits>()!.Cameras);
        // A camera with a target texture draws into a picture instead of the screen, so one left
        // over would mean that portraits are still being rendered.
        Assert.DoesNotContain(Platform.Rendering.RenderWorld.Of(world.Stage.Engine).Cameras, c => c.TargetTexture is not null);
    }

    /// <summary>
    /// Walks the tree depth first, each child ahead of its own children; t itself is not returned.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            yield return child;
            foreach (var d in Descendants(child))
                yield return d;
        }
    }
}
