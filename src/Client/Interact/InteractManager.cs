/*
 * Keeps one on-screen button per interactable object and lets the keyboard choose and press them.
 * SetInteractButton creates or destroys a button in the static activeButtons, then SetButtonList
 * rebuilds allButtons from it in the same order. Each frame Update handles Tab and E against
 * allButtons and puts the marker under the selected button.
 */
using TeloVarin.Client.UI;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Interact;

/// <summary>
/// The interaction buttons of the objects in the player's range. E uses the selected button and Tab
/// moves the selection, which the <see cref="selection"/> marker shows.
/// </summary>
public sealed class InteractManager : Behaviour
{
    public static InteractManager? instance;

    /// <summary>Kept across scene changes; insertion order is the on-screen order.</summary>
    public static readonly OrderedDictionary<InteractObject, SceneObject> activeButtons = new();

    public SceneObject? buttonTemplate;
    public Transform? interactPanel;
    public SceneObject? buttonList;
    public SceneObject? selection;

    [NotCopied] public List<SceneObject> allButtons = new();
    [NotCopied] private int selected;

    /// <summary>
    /// Clamped on reading because the list can shrink below the stored value: with selected at 3
    /// and two buttons left, this gives 1. With no buttons it gives -1.
    /// </summary>
    public int SelectedIndex => allButtons.Count == 0 ? -1 : Math.Clamp(selected, 0, allButtons.Count - 1);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public static void SetInteractButton(InteractObject interactObject, bool active)
    {
        ArgumentNullException.ThrowIfNull(interactObject);
        if (active)
            AddButton(interactObject);
        else if (activeButtons.Remove(interactObject, out var button))
        {
            if (instance.IsAlive())
                instance!.ReleaseSelection(button);
            EngineObject.Destroy(button);
        }

        // Needed after a removal too, since allButtons still holds the destroyed button until it
        // is rebuilt.
        if (instance.IsAlive())
            instance!.SetButtonList();
    }

    private static void AddButton(InteractObject obj)
    {
        // one button per object, however many of its colliders are in range
        if (activeButtons.ContainsKey(obj) || !instance.IsAlive() || instance!.buttonTemplate is not { } template)
            return;
        var button = EngineObject.Instantiate(template, instance.interactPanel);
        button.SetActive(true);
        // The name is written only together with an icon; without one, the button keeps the
        // template's picture and text.
        if (obj.buttonIcon is { } icon)
        {
            if (button.Transform.Find("icon")?.SceneObject.GetComponent<Image>() is { } image)
                image.Sprite = icon;
            if (button.Transform.Find("text")?.SceneObject.GetComponent<Label>() is { } text)
                text.Text = obj.buttonName;
        }

        activeButtons[obj] = button;
        // Mouse clicks and the E key share this listener, as Update raises the same OnClick event.
        button.GetComponent<Button>()?.OnClick.AddListener(obj.SendInteract);
    }

    public void SetButtonList()
    {
        allButtons.Clear();
        if (activeButtons.Count == 0)
        {
            buttonList?.SetActive(false);
            return;
        }

        buttonList?.SetActive(true);
        foreach (var (_, button) in activeButtons)
            allButtons.Add(button);
        // Sibling order follows the list, so Tab steps through the buttons in the order they are
        // laid out.
        for (var i = 0; i < allButtons.Count; i++)
            allButtons[i].Transform.SetSiblingIndex(i);
    }

    protected override void Update()
    {
        if (activeButtons.Count == 0)
        {
            buttonList?.SetActive(false);
            selection?.SetActive(false);
            selected = 0;
            return;
        }

        var input = InputSystem.Of(Engine);
        // Keys are ignored while a text field has focus or the interact panel exists but is
        // hidden; a null panel does not block them.
        if (!UIContext.Of(Engine).Events.TextInputFocused && UIManager.InteractPanel is not { ActiveInHierarchy: false })
        {
            // Wraps around: with three buttons, index 2 moves to 0. Starting from SelectedIndex
            // corrects a stored value that has become too large.
            if (input.GetKeyDown(Key.Tab))
                selected = (SelectedIndex + 1) % allButtons.Count;
            if (input.GetKeyDown(Key.E) && SelectedIndex >= 0
                && allButtons[SelectedIndex].GetComponent<Button>() is { IsActiveAndEnabled: true } button && button.IsInteractable())
                button.OnClick.Invoke();
        }

        // Comes after the key handling, so the marker follows a Tab press in the same frame.
        MarkSelected();
    }

    /// <summary>The marker goes home before its button is destroyed, or it would go with it.</summary>
    private void ReleaseSelection(SceneObject button)
    {
        if (selection is not null && selection.Transform.IsChildOf(button.Transform))
        {
            selection.Transform.SetParent(Transform, false);
            selection.SetActive(false);
        }
    }

    private void MarkSelected()
    {
        if (selection is null || SelectedIndex < 0)
            return;
        var target = allButtons[SelectedIndex].Transform;
        // Reparents only when the selection has moved. As first sibling, the marker precedes the
        // button's icon and text.
        if (selection.Transform.Parent != target)
        {
            selection.Transform.SetParent(target, false);
            selection.Transform.SetAsFirstSibling();
        }

        selection.SetActive(true);
    }
}
