/*
 * Builds a small notice panel in code when the behaviour starts and keeps its link tooltip in step
 * from then on. Start creates the canvas, panel, text and tooltip as children of this object, and
 * LateUpdate switches the tooltip's background by the state of its label and of the hovered link.
 */
using System.Numerics;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.SceneEdit;

/// <summary>
/// A notice of a content scene shown in a corner of the screen as link text while the scene is loaded.
/// "{server}" in it stands for the packages' server.
/// </summary>
public sealed class TestNotice : Behaviour
{
    public string text = string.Empty;

    [NotCopied] private HyperText? shown;

    public HyperText? Shown => shown;

    protected override void Start()
    {
        var canvasObject = new SceneObject("NoticeCanvas", Transform);
        canvasObject.AddComponent<Canvas>().SortOrder = 1;
        var panel = new SceneObject("Notice", canvasObject.Transform);
        panel.AddComponent<UIRect>().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -140), new Vector2(520, 220));
        panel.AddComponent<Image>().Color = new Color(0.10f, 0.13f, 0.19f, 0.85f);
        var body = new SceneObject("Text", panel.Transform);
        body.AddComponent<UIRect>().Stretch(16);
        shown = body.AddComponent<HyperText>();
        shown.FontSize = 26;
        shown.Color = new Color(0.95f, 0.95f, 0.96f);
        // A missing ObjectDisplay, a null address and an empty one all lead to the local fallback,
        // so the placeholder is replaced in each case.
        var server = ObjectDisplay.ins?.mediaBaseUrl is { Length: > 0 } url ? url : "http://127.0.0.1/";
        shown.Text = text.Replace("{server}", server, StringComparison.Ordinal);
        var tip = new SceneObject("Address", panel.Transform);
        tip.AddComponent<UIRect>().Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(0, -6), new Vector2(0, 34));
        tip.AddComponent<Image>().Color = new Color(0, 0, 0, 0.8f);
        var tipText = new SceneObject("Text", tip.Transform);
        tipText.AddComponent<UIRect>().Stretch(4);
        var tipLabel = tipText.AddComponent<Label>();
        tipLabel.FontSize = 20;
        tipLabel.Color = HyperText.HoverColor;
        tipLabel.RaycastTarget = false;
        tip.SetActive(false);
        shown.tooltip = tipLabel;
        // the tooltip's background goes with its text
        tipText.SetActive(true);
        tooltipRoot = tip;
    }

    [NotCopied] private SceneObject? tooltipRoot;

    protected override void LateUpdate()
    {
        // The label is a child of the object switched here, so its own active flag is read, which
        // stays set while the parent is hidden. A hovered link has an index of 0 or more. Until
        // Start has run, both fields are null and nothing happens.
        if (shown?.tooltip is { } tip && tooltipRoot is not null)
            tooltipRoot.SetActive(tip.SceneObject.ActiveSelf || shown.HoveredLink >= 0);
    }
}
