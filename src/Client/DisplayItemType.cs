namespace TeloVarin.Client;

/// <summary>What the exhibit viewer shows.</summary>
public enum DisplayItemType
{
    Image = 0,
    Book = 1,
    Object = 2,
}
