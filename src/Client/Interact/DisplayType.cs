namespace TeloVarin.Client.Interact;

/// <summary>The exhibit kind of a display interaction.</summary>
public enum DisplayType
{
    Image = 0,
    Model = 1,
    Book = 2,
}
