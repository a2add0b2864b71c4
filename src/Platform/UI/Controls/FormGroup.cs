using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.UI;

/// <summary>
/// Marks a form: Tab and Shift+Tab move the keyboard between the text fields under it (in hierarchy
/// order), and Enter in one of them presses <see cref="DefaultButton"/>.
/// </summary>
public sealed class FormGroup : Behaviour
{
    public Button? DefaultButton { get; set; }

    private readonly List<InputField> _fields = new();

    /// <summary>The shown, editable fields of the form in hierarchy order (the list is reused).</summary>
    public IReadOnlyList<InputField> Fields()
    {
        _fields.Clear();
        Collect(Transform);
        return _fields;
    }

    private void Collect(Transform node)
    {
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (!child.SceneObject.ActiveInHierarchy)
                continue;
            if (child.SceneObject.GetComponent<InputField>() is { IsActiveAndEnabled: true, ReadOnly: false } field && field.IsInteractable())
                _fields.Add(field);
            Collect(child);
        }
    }

    /// <summary>Presses the default button, as a click would.</summary>
    public bool Submit()
    {
        if (DefaultButton is not { IsActiveAndEnabled: true } button || !button.IsInteractable())
            return false;
        button.OnClick.Invoke();
        return true;
    }
}
