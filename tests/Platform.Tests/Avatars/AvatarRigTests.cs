/*
 * Checks the figure an AvatarRig builds and the poses it takes from the Forward, Sit and Emote
 * parameters. xUnit makes a new instance of the class for each test, so the constructor gives
 * every test its own stage and its own rig, fed by one Knobs object. A typical test sets a field
 * on Knobs, steps the stage so the rig can read it and blend, and then compares bone positions,
 * weights or raised events. The stage has to be stepped between changing a knob and looking at the
 * result.
 */
using System.Numerics;
using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Avatars;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.TestKit;

namespace TeloVarin.Platform.Tests.Avatars;

public sealed class AvatarRigTests : IDisposable
{
    private readonly TestStage _stage = new();
    private readonly Knobs _knobs = new();
    private readonly AvatarRig _rig;

    /// <summary>
    /// The object stays inactive while the rig is added, so the rig does not wake until Description
    /// and Parameters are set. Activating it earlier would let it wake without them.
    /// </summary>
    public AvatarRigTests()
    {
        var so = _stage.Create("Avatar");
        so.SetActive(false);
        _rig = so.AddComponent<AvatarRig>();
        _rig.Description = AvatarCatalog.Templates[2];
        _rig.Parameters = _knobs;
        so.SetActive(true);
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Each getter answers one parameter name, spelled with that exact case, and gives 0 or false
    /// for other names. The fields are read on each call, so a test can change them between steps.
    /// </summary>
    private sealed class Knobs : IPoseParameters
    {
        public float Forward;
        public bool Sit;
        public int Emote;

        public float GetFloat(string name) => name == "Forward" ? Forward : 0f;

        public bool GetBool(string name) => name == "Sit" && Sit;

        public int GetInteger(string name) => name == "Emote" ? Emote : 0;
    }

    private AvatarBones Bones => _rig.Bones!;

    /// <summary>How far forward (+Z) a limb's far joint lies from its pivot, as an angle from straight down.</summary>
    private static float SwingDegrees(Transform pivot, Transform child)
    {
        // The sideways X offset is ignored. An offset of (0, -0.5, 0) gives 0 degrees, (0, 0, 0.5)
        // gives 90, and a limb swung backwards gives a negative angle.
        var d = child.Position - pivot.Position;
        return MathF.Atan2(d.Z, -d.Y) * 180f / MathF.PI;
    }

    [Fact]
    public void The_figure_is_built_of_coloured_primitives_standing_on_its_origin()
    {
        var renderers = _rig.SceneObject.GetComponentsInChildren<MeshRenderer>();
        var description = _rig.Description;

        Assert.True(renderers.Length >= 14);
        Assert.Contains(renderers, r => r.Material!.Color == description.Shirt);
        Assert.Contains(renderers, r => r.Material!.Color == description.Skin);
        Assert.Contains(renderers, r => r.Material!.Color == description.Shoes);
        // World bounds already include the placement of each part, so the extremes over all
        // renderers are the soles and the top of the head. The upper limits scale with
        // Description.Height; the ground tolerance does not.
        var lowest = renderers.Min(r => r.WorldBounds.Min.Y);
        var highest = renderers.Max(r => r.WorldBounds.Max.Y);
        Assert.InRange(lowest, -0.02f, 0.03f);
        Assert.InRange(highest, 1.6f * description.Height, 1.9f * description.Height);
    }

    [Fact]
    public void Walking_swings_the_legs_in_turn_and_stopping_brings_them_back()
    {
        _knobs.Forward = 1f;
        // Half a second lets the walk blend in fully, so the samples below measure the whole swing
        // and not its start.
        _stage.StepSeconds(0.5);
        float minLeft = 0, maxLeft = 0, sumOpposite = 0;
        for (var i = 0; i < 50; i++)
        {
            _stage.Step();
            var left = SwingDegrees(Bones.LeftHip, Bones.LeftKnee);
            var right = SwingDegrees(Bones.RightHip, Bones.RightKnee);
            minLeft = MathF.Min(minLeft, left);
            maxLeft = MathF.Max(maxLeft, left);
            // Legs in opposition cancel out: 30 and -30 add 0, while legs moving together would
            // add 60. The average over the 50 samples must stay below half a degree.
            sumOpposite += MathF.Abs(left + right);
        }

        Assert.InRange(maxLeft, 28f, 33f);
        Assert.InRange(minLeft, -33f, -28f);
        Assert.True(sumOpposite / 50 < 0.5f, "the legs should swing in opposition");

        _knobs.Forward = 0f;
        _stage.StepSeconds(0.5);
        Assert.InRange(SwingDegrees(Bones.LeftHip, Bones.LeftKnee), -0.5f, 0.5f);
    }

    [Fact]
    public void Sitting_lowers_the_hips_and_points_the_thighs_forward()
    {
        // Both inputs are set on purpose: sitting has to win over walking, which the Walk weight
        // of exactly 0 confirms.
        _knobs.Sit = true;
        _knobs.Forward = 1f;
        _stage.StepSeconds(1);

        Assert.Equal(0.5f, Bones.Hips.Position.Y, 2);
        Assert.InRange(SwingDegrees(Bones.LeftHip, Bones.LeftKnee), 89f, 91f);
        // The point 0.4 below the knee is given in the knee's own space, so it turns with the
        // shin. An unscaled shin tilted by 13 degrees reaches only about -0.3898 and would fail.
        var shin = Bones.LeftKnee.TransformPoint(new Vector3(0, -0.4f, 0)) - Bones.LeftKnee.Position;
        Assert.True(shin.Y < -0.39f, "the shins hang down");
        Assert.Equal(0f, _rig.Weights.Walk);

        _knobs.Sit = false;
        _stage.StepSeconds(1);
        Assert.Equal(0f, _rig.Weights.Sit);
    }

    [Theory]
    [InlineData(AvatarEmote.Wave, true, false)]
    [InlineData(AvatarEmote.Cheer, true, true)]
    [InlineData(AvatarEmote.Point, false, false)]
    public void Emotes_raise_the_arms_they_use_and_fade_out_when_cleared(AvatarEmote emote, bool rightUp, bool leftUp)
    {
        // The hand is taken as the point 0.3 below the elbow in the elbow's own space, so the
        // result follows the bend of the forearm.
        float HandHeight(Transform elbow) => elbow.TransformPoint(new Vector3(0, -0.3f, 0)).Y;
        var shoulderY = Bones.RightShoulder.Position.Y;

        _knobs.Emote = (int)emote;
        _stage.StepSeconds(0.5);
        Assert.Equal(emote, _rig.Emote);
        // Comparing with the expected flag tests both directions: an arm the emote does not use
        // must stay below the limit. Point expects false for both arms and is checked by its
        // forward reach instead.
        Assert.Equal(rightUp, HandHeight(Bones.RightElbow) > shoulderY + 0.2f);
        Assert.Equal(leftUp, HandHeight(Bones.LeftElbow) > shoulderY + 0.2f);
        if (emote == AvatarEmote.Point)
            Assert.True(Bones.RightElbow.Position.Z > Bones.RightShoulder.Position.Z + 0.25f, "points forward");

        _knobs.Emote = -1;
        _stage.StepSeconds(0.5);
        Assert.Equal(AvatarEmote.None, _rig.Emote);
        Assert.True(HandHeight(Bones.RightElbow) < shoulderY);
    }

    [Fact]
    public void The_parts_follow_the_figure_layer_and_the_rig_reads_an_animator_when_given_none()
    {
        // No Parameters are assigned to this rig, so its Sit weight can reach 1 only through the
        // Animator on the same object. The controller declares the three names the rig asks for.
        var controller = new AnimatorController("avatar")
            .AddParameter("Forward", AnimatorParameterType.Float)
            .AddParameter("Sit", AnimatorParameterType.Bool)
            .AddParameter("Emote", AnimatorParameterType.Int);
        controller.AddState("Idle");
        var so = _stage.Create("Remote");
        var animator = so.AddComponent<Animator>();
        animator.Controller = controller;
        var rig = so.AddComponent<AvatarRig>();
        animator.SetBool("Sit", true);
        // The layer is set on the figure's root after its parts exist, so the parts can only match
        // it by taking it over during the steps.
        rig.Bones!.Figure.SceneObject.Layer = 7;

        _stage.StepSeconds(1);

        Assert.Equal(1f, rig.Weights.Sit);
        Assert.All(rig.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(7, r.SceneObject.Layer));
    }

    [Fact]
    public void A_copy_of_an_avatar_poses_its_own_figure()
    {
        var copy = EngineObject.Instantiate(_rig.SceneObject).GetComponent<AvatarRig>()!;
        var knobs = new Knobs { Sit = true };
        // Separate knobs drive the two rigs apart: the copy sits with hips at 0.5 while the source
        // still stands at 0.95 times its height. Shared bones would make one of the two checks
        // fail.
        copy.Parameters = knobs;
        _stage.StepSeconds(1);

        Assert.NotSame(Bones.Hips, copy.Bones!.Hips);
        Assert.True(copy.Bones.Hips.IsChildOf(copy.Transform));
        Assert.Equal(0.5f, copy.Bones.Hips.Position.Y, 2);
        Assert.Equal(0.95f * _rig.Description.Height, Bones.Hips.Position.Y, 2);
        // The source already had a figure when it was copied. Building another beside the copied
        // one would leave two children of that name.
        var children = Enumerable.Range(0, copy.Transform.ChildCount).Select(copy.Transform.GetChild);
        Assert.Single(children, c => c.SceneObject.Name == AvatarBuilder.FigureName);
    }

    [Fact]
    public void Templates_are_found_by_wire_id_minus_one()
    {
        // Valid ids run from 1 to Count, and the neighbours on both sides, 0 and Count + 1, give
        // null instead of throwing.
        Assert.Same(AvatarCatalog.Templates[0], AvatarCatalog.ForWireId(1));
        Assert.Same(AvatarCatalog.Templates[^1], AvatarCatalog.ForWireId(AvatarCatalog.Templates.Count));
        Assert.Null(AvatarCatalog.ForWireId(0));
        Assert.Null(AvatarCatalog.ForWireId(AvatarCatalog.Templates.Count + 1));
    }

    [Fact]
    public void An_emote_plays_one_cycle_signals_its_end_and_waits_for_a_new_value()
    {
        var ended = new List<AvatarEmote>();
        _rig.EmoteEnded += ended.Add;
        _knobs.Emote = (int)AvatarEmote.Clap;
        var length = AvatarEmoteLength.Of(AvatarEmote.Clap);
        Assert.True(length > 0.5f);

        // This stops 0.1 seconds before the end of the cycle, where the weight must still be full.
        // The next 0.2 seconds carry it 0.1 past the end, where the event must have come once.
        _stage.StepSeconds(length - 0.1);
        Assert.Empty(ended);
        Assert.Equal(1f, _rig.Weights.Emote, 3);
        _stage.StepSeconds(0.2);
        Assert.Equal([AvatarEmote.Clap], ended);
        _stage.StepSeconds(1);
        Assert.Equal(0f, _rig.Weights.Emote); // "Emote" still asks for it, but the cycle is over
        Assert.Equal(AvatarEmote.None, _rig.Emote);
        Assert.Single(ended);

        // One step with -1 lets the rig see the value change. Without it the same Clap value would
        // still count as the request already played.
        _knobs.Emote = -1;
        _stage.Step();
        _knobs.Emote = (int)AvatarEmote.Clap;
        _stage.Step();
        Assert.Equal(AvatarEmote.Clap, _rig.Emote);
        _stage.StepSeconds(length + 0.1);
        Assert.Equal(2, ended.Count);
    }
}
